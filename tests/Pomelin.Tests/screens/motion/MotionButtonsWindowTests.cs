/*
 * Draws the play screen's motion buttons in a real window, saves a picture, opens the circle from
 * button 1 and saves a second one, for two window sizes. The window comes first, then the content
 * folder, the in-memory preferences and login store, then the repositories and packages, and last
 * the screen that uses them. The assertion covers just the circle being open; position and look
 * are judged from the pictures.
 */
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.Motion;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The motion buttons and the open motion circle in a real window, portrait and landscape. Screenshots go to
/// test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class MotionButtonsWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData(360, 640, "portrait")]
    [InlineData(640, 360, "landscape")]
    public void The_buttons_sit_in_the_lower_right_and_the_circle_opens_in_the_middle(int width, int height, string tag)
    {
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = width, Height = height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin motion buttons test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            AppPreferences.Current = new InMemoryPreferences();
            Run(host, LoginCookie.LoadAsync(new InMemoryProtectedStore()));
            MyAvatarRepository.Instance!.InitData();
            MotionSettingRepository.Instance!.InitData();
            Run(host, new MotionPackageController().Load());

            var safeArea = AppCanvas.Create();
            var playScreen = new GameObject("PlayScreen");
            playScreen.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
            playScreen.RectTransform().Stretch();
            var controller = MotionButtonsController.Build(playScreen);
            host.Step(3);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"motion-buttons-{tag}.png"));

            // Open takes the operation manager and the motion behaviour as arguments, so a bare
            // object with these two components is enough to show the ring.
            var avatar = new GameObject("avatar");
            controller.motionCircle!.Open(controller.motionButtons[1], avatar.AddComponent<AvatarOperationManager>(),
                avatar.AddComponent<MotionBehaviour>());
            host.Step(3);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"motion-circle-{tag}.png"));

            Assert.True(controller.motionCircle.IsOpen);
        }
        finally
        {
            // The window is declared inside the try block and disposed on leaving it, so this
            // reset of static state runs after that, also when a step throws.
            StaticState.ResetAll();
        }
    }

    // Loading waits on work beside the frames.
    private static void Run(WindowHost host, Task task)
    {
        host.RunUntilReal(() => task.IsCompleted);
        // A failed task counts as completed too; GetResult rethrows its exception, so a failed
        // load ends the test here.
        task.GetAwaiter().GetResult();
    }
}
