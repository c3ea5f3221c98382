using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// In a real window, in Japanese and in English: the motion-circle view with a motion being dragged onto an empty
/// slot, the avatar view with a preview playing, and the detail of a package with its locomotion set. Screenshots go
/// to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class MotionSelectWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData(Languages.English, "en")]
    [InlineData(Languages.Japanese, "ja")]
    public void The_motion_screens_in_a_window(string language, string code)
    {
        var root = Directory.CreateTempSubdirectory("pomelin-motion-select-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin motion select test",
            });
            var chooser = PlayWindowStart.IntoTheChooser(host, root, language: language);
            chooser.buttons[0].OnClick.Invoke();
            host.RunUntilReal(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false },
                TimeSpan.FromSeconds(120));
            // One slot free, so a motion of the first package can be dragged onto it.
            MotionSettingRepository.Instance!.SetMotionCircleButtonSetting(6, "");

            SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Motion).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<MotionSelectScreen>() is { IsActiveAndEnabled: true }
                && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }, TimeSpan.FromSeconds(120));
            host.Step(40);
            var screen = EngineObject.FindFirstObjectByType<MotionSelectScreen>()!;

            // The finger holds a free motion and carries it toward the empty slot.
            var device = new ScriptedInputDevice();
            InputState.Install(device, new MouseTouchEmulator());
            var slot = screen.motionCircleButtons[6].RectTransform().ScreenRect.Center;
            var free = screen.animationButtons.First(b => b.GameObject.ActiveSelf && !b.disable!.ActiveSelf);
            // Held past the tap threshold on the mannequin in the room's picture, then carried toward the slot.
            device.PointerPosition = MotionSelectRun.ScreenPointOf(free);
            device.PrimaryButton = true;
            host.Step(30);
            device.PointerPosition = slot + new Vector2(90, -160);
            host.Step(10);
            Assert.Single(screen.GetComponentsInChildren<DragMotion>());
            host.SaveScreenshot(Path.Combine(OutputFolder, $"motion-select-{code}-1-drag.png"));
            device.PointerPosition = slot - new Vector2(0, DragMotion.dragOffset.Y);
            host.Step(2);
            device.PrimaryButton = false;
            host.Step(5);
            Assert.Equal(free.MotionId, MotionSettingRepository.Instance.MotionSetting!.MotionCircleButtons[6].MotionId);

            screen.OnMyAvatarButtonClicked();
            host.Step(45);
            Assert.False(MotionPreview.Player!.IsIdle);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"motion-select-{code}-2-avatar-view.png"));

            // The hub opens a package's detail as a catalogue item's click does; the first package brings a locomotion set.
            var package = MotionPackageRepository.Instance!.LoadedMotionPackages![0];
            EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!.OnSelectMotionPackage(package);
            var detail = EngineObject.FindFirstObjectByType<MotionShopPackageDetailScreen>()!;
            host.RunUntilReal(() => detail.motionButtons.Length > 0 && detail.motionButtons[0].IsSelected.Value, TimeSpan.FromSeconds(60));
            host.Step(45);
            Assert.True(detail.locomotionButtons.All(b => b.GameObject.ActiveSelf));
            host.SaveScreenshot(Path.Combine(OutputFolder, $"motion-select-{code}-3-package-detail.png"));
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
