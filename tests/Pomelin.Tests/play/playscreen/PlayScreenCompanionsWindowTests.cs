using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>
/// The play screen's companions in a real window over the default room: the arrow toward the avatar held off each
/// side of the view, and the expression dialog open. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlayScreenCompanionsWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Fact]
    public void The_arrow_points_at_the_avatar_off_each_side_and_the_expression_dialog_opens()
    {
        var root = Directory.CreateTempSubdirectory("pomelin-companions-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false, Title = "Pomelin companions test",
            });
            // An official avatar with expressions, so the expression buttons show.
            var dialog = PlayWindowStart.IntoTheChooser(host, root,
                () => MyAvatarRepository.Instance!.ChangeCurrentAvatar(DefaultOfficialAvatars.QUILL_ID));
            var pointer = new WindowPointer(host);
            host.RunUntilReal(() => pointer.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null);
            pointer.Click(WalkWithChooser.CurrentAvatarTileName());
            var chooser = dialog.GameObject;
            host.RunUntilReal(() => !chooser.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false });
            // Past the scan hint's last swing: the arrow's loops run from then on.
            host.Step(180);

            var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
            var direction = EngineObject.FindFirstObjectByType<DirectionImageController>()!;
            var arrow = direction.directionImageRectTransform!.GameObject;
            Assert.True(direction.IsAvatarInCamera);
            Assert.False(arrow.ActiveSelf);

            // Held where it is put, off to one side of the camera.
            avatar.GetComponent<Rigidbody>()!.IsKinematic = true;
            var standing = avatar.Transform.Position;
            var camera = Camera.Main!.Transform;
            foreach (var (side, offset) in new[]
                     {
                         ("left", -camera.Right * 8), ("right", camera.Right * 8), ("top", camera.Up * 12), ("bottom", -camera.Up * 12),
                     })
            {
                avatar.Transform.Position = camera.Position + camera.Forward * 3 + offset;
                host.Step(40);
                Assert.False(direction.IsAvatarInCamera, side);
                Assert.True(arrow.ActiveInHierarchy, side);
                // The whole arrow, at the last of its fill steps.
                host.RunUntilReal(() => direction.directionImage!.FillAmount >= 1);
                host.Step(2);
                host.SaveScreenshot(Path.Combine(OutputFolder, $"play-companions-arrow-{side}.png"));
            }

            avatar.Transform.Position = standing;
            host.Step(20);
            Assert.False(arrow.ActiveSelf);
            pointer.Click(pointer.Find("FacialExpressionButton"));
            host.Step(20);
            Assert.True(pointer.Find("FacialExpressionDialog").ActiveInHierarchy);
            host.SaveScreenshot(Path.Combine(OutputFolder, "play-companions-expression-dialog.png"));
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
