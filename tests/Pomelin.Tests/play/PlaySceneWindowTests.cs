using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Play;

/// <summary>
/// The play scene in a real window over the default room, after the tutorial: the chosen avatar on the floor with
/// the joystick and the buttons, in portrait and in landscape. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlaySceneWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData(360, 640, "portrait")]
    [InlineData(640, 360, "landscape")]
    // The first window on a 1366x768 screen with a top panel, and that window maximised.
    [InlineData(394, 701, "1366x768-portrait")]
    [InlineData(1366, 741, "1366x768-landscape")]
    public void The_placed_avatar_stands_on_the_room_floor_with_the_play_controls(int width, int height, string tag)
    {
        var root = Directory.CreateTempSubdirectory("pomelin-play-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = width, Height = height, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false, Title = "Pomelin play test",
            });
            PlayWindowStart.IntoTheChooser(host, root);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"play-1-walk-with-{tag}.png"));

            EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!.buttons
                .First(b => b.MyAvatar?.AvatarId == MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
            var chooser = EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!.GameObject;
            // The chosen avatar is imported on the thread pool, then placed.
            host.RunUntilReal(() => !chooser.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false });
            host.Step(180);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"play-2-avatar-{tag}.png"));

            var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
            var from = avatar.Transform.Position + System.Numerics.Vector3.UnitY;
            Assert.True(Engine.Physics.Physics.Raycast(from, -System.Numerics.Vector3.UnitY, out var floor, 1.3f,
                LayerMask.GetMask(Engine.AR.DepthMeshLayer.Name)), "the avatar does not stand over the detected floor");
            Assert.InRange(avatar.Transform.Position.Y - floor.Point.Y, -0.05f, 0.2f);
            Assert.Equal(width < height, EngineObject.FindFirstObjectByType<ScreenOrientationController>()!.IsPortrait);

            // The photo button held down, as a person presses it with the mouse: the button takes the press, the
            // floor under it gets none.
            var pointer = new WindowPointer(host);
            var standing = avatar.Transform.Position;
            pointer.Press(pointer.HitPoint(pointer.Find("CameraButton")));
            host.Step(20);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"play-3-photo-button-pressed-{tag}.png"));
            pointer.Release();
            host.Step(60);
            Assert.Null(EngineObject.FindFirstObjectByType<Pomelin.Avatar.Input.DustPuff>());
            Assert.True(System.Numerics.Vector3.Distance(standing, avatar.Transform.Position) < 0.05f, "the press moved the avatar");
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
