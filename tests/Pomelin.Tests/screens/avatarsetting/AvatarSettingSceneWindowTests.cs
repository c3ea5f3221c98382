/*
 * Enters the avatar-setting scene from play in a real window, once in English and once in
 * Japanese, and saves a screenshot of the header and tab bar over the avatar select screen. The
 * app is prepared in a temporary folder, the scene loads run in the background, and the host steps
 * frames until the expected controller and screen exist. The assertions cover a user who has not
 * signed in, and the static state and the folder are cleared whatever the outcome.
 */
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using Pomelin.WebApp.Client;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// The avatar-setting scene in a real window, entered from play on the avatar select screen: the header and the tab
/// bar over the screen. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class AvatarSettingSceneWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_header_and_the_tab_bar_stand_over_the_avatar_select_screen(string language)
    {
        var root = Directory.CreateTempSubdirectory("pomelin-hub-window-").FullName;
        try
        {
            // Closed at the end of the try block, ahead of the clean-up in finally, so no window
            // is still running on the state being reset.
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false, Title = "Pomelin avatar setting test",
            });
            Pomelin.Tests.Play.PlayWindowStart.Prepare(host, root, language == "ja" ? Languages.Japanese : Languages.English);

            SceneLoader.Instance!.LoadPlayScene(isFirst: true).Forget();
            // Play must be there before the jump to the setting scene, as the test enters from
            // play.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<Pomelin.Play.Playscreen.PlayScreenController>() is not null);
            host.Step(5);
            SceneLoader.Instance.LoadAvatarSettingScene(OpenScreenType.Avatar).Forget();
            // The controller can exist before it has a screen, and before that the search gives
            // null; the null-conditional access covers both.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()?.CurrentScreen is not null);
            host.Step(10);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"avatar-setting-hub-select-{language}.png"));

            var hub = EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;
            Assert.True(hub.settingTab!.GameObject.ActiveInHierarchy);
            // Login and account name share the header by turns: without a sign-in the login button
            // shows and the name stays hidden.
            Assert.True(hub.loginButton!.ActiveInHierarchy);
            Assert.False(hub.accountNameButton!.ActiveInHierarchy);
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
