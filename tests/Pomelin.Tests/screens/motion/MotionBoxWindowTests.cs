/*
 * Runs the app in a real window and saves pictures of the motion box and the locomotion set screen
 * for a person to judge. StartIntoTheRoom brings the app to the avatar room, FillTheBox gives each
 * button a motion, and the test then steps frames between pictures so that the mannequins move on.
 * The few assertions cover only the avatar's place, the selection mark and a list that is not
 * empty. The static state is reset and the temporary folder deleted at the end, even after a
 * failure.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Motion;
using Pomelin.Tests.Play;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// In a real window: the motion box of eight animated mannequins beside the avatar in the avatar room's picture, in
/// the colours of their kinds, two of them with their props; then the locomotion set screen. Screenshots go to
/// test-output/window/ to be looked at; the room's picture is saved on its own as well.
/// </summary>
[Trait("Category", "Window")]
public sealed class MotionBoxWindowTests
{
    /// <summary>
    /// Matched to the buttons by index, so the box may hold at most eight buttons; a ninth would
    /// run past the end.
    /// </summary>
    private static readonly string[] s_Kinds = ["walk", "long", "pose", "short", "run", "long", "jump", "pose"];

    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Fact]
    public void The_motion_box_with_its_mannequins_beside_the_avatar_and_the_locomotion_sets_in_a_window()
    {
        var root = Directory.CreateTempSubdirectory("pomelin-motion-box-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin motion box test",
            });
            StartIntoTheRoom(host, root);
            // The avatar must stand at the room's position to within 0.01 in X and Z. Its height
            // is not compared.
            var standing = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.Transform.Position;
            Assert.Equal(AvatarSpawner.RoomPosition.X, standing.X, 0.01f);
            Assert.Equal(AvatarSpawner.RoomPosition.Z, standing.Z, 0.01f);

            // Disposed at the end of the try block, before the window host, as using declarations
            // unwind in reverse. The finally block runs after both.
            using var props = PropFixtures.TestProps();
            FillTheBox(props);
            // The buttons are filled before the box is activated, which is why the lookups here
            // include inactive objects.
            EngineObject.FindFirstObjectByType<WorldSpaceUI>(includeInactive: true)!.ActivateMotionBox();
            host.Step(30);
            host.SaveScreenshot(Path.Combine(OutputFolder, "motion-box-1-room.png"));
            var screen = EngineObject.FindFirstObjectByType<AvatarSelectScreen>()!;
            SaveRoomPicture(screen, Path.Combine(OutputFolder, "motion-box-2-room-picture.png"));
            // These further frames separate the two room pictures, so that comparing them shows
            // whether the mannequins are animated.
            host.Step(45);
            SaveRoomPicture(screen, Path.Combine(OutputFolder, "motion-box-3-room-picture-later.png"));
            var buttons = Buttons();
            // Two looks in one picture: the third button selected and the sixth, one of the two
            // with props, in its disabled colour. Only the selection is asserted.
            buttons[2].OnAnimationButtonClicked(false);
            buttons[5].SwitchDisableColor(true);
            host.Step(5);
            SaveRoomPicture(screen, Path.Combine(OutputFolder, "motion-box-4-selected-and-disabled.png"));
            Assert.True(buttons[2].selected!.ActiveSelf);

            EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!.OnLocomotionButtonClicked();
            host.Step(20);
            host.SaveScreenshot(Path.Combine(OutputFolder, "motion-box-5-locomotion-sets.png"));
            // One label is enough to pass; which sets are listed and in what order is not checked
            // here.
            Assert.NotEmpty(EngineObject.FindFirstObjectByType<LocomotionSetScreen>()!.locomotionSetIconsParent!.GetComponentsInChildren<Engine.UI.Text.Label>());
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The app's first run with the tutorial done, its avatar placed in play, then the avatar-setting scene.</summary>
    private static void StartIntoTheRoom(WindowHost host, string root)
    {
        var chooser = PlayWindowStart.IntoTheChooser(host, root);
        chooser.buttons[0].OnClick.Invoke();
        // The pattern does not match null either, so the wait goes on until the chooser is hidden
        // and an adjuster exists that is no longer respawning.
        host.RunUntilReal(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false },
            TimeSpan.FromSeconds(120));

        // The load is started but not awaited. The wait below covers it: the select screen must be
        // active with its avatar set up, and an adjuster must be present.
        SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget();
        host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false }
            && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null, TimeSpan.FromSeconds(120));
        host.Step(30);
    }

    /// <summary>
    /// The order in which the components are found decides which kind and motion each button gets,
    /// and which ones the test selects and disables.
    /// </summary>
    private static AnimationButton[] Buttons() =>
        EngineObject.FindFirstObjectByType<WorldSpaceUI>(includeInactive: true)!.motionBox!
            .GetComponentsInChildren<AnimationButton>(includeInactive: true);

    /// <summary>The eight buttons with the built-in motions in turn, the second and the sixth with the props bundle's motion.</summary>
    private static void FillTheBox(Engine.Bundles.AssetBundle props)
    {
        // Motions without a bundle are the built-in ones, and those without a clip are left out.
        // At least one must remain, because the remainder below would otherwise divide by zero.
        var builtIn = MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips
            .Where(m => m.AssetBundle is null && m.AnimationClip is not null).ToList();
        var withProps = MotionHelper.Load<AnimationClip>(props, "human_bass_guitar");
        var buttons = Buttons();
        for (var i = 0; i < buttons.Length; i++)
        {
            if (i is 1 or 5)
            {
                buttons[i].Set(withProps, $"props-{i}", s_Kinds[i], props);
            }
            else
            {
                // The index wraps round when there are fewer motions than buttons: with three
                // motions, button 7 takes motion 1. The two props buttons still use up their
                // turns, so button 2 takes motion 2.
                var motion = builtIn[i % builtIn.Count];
                buttons[i].Set(motion.AnimationClip, motion.MotionId, s_Kinds[i], null);
            }
        }
    }

    private static void SaveRoomPicture(AvatarSelectScreen screen, string path)
    {
        // The room is drawn into a render texture shown by the screen's avatar image; the cast
        // fails if the image holds another kind of texture.
        var target = (RenderTexture)screen.avatarImageRectTransform!.GetComponent<Engine.UI.Controls.Image>()!.Texture!;
        var picture = new Texture2D(target.Width, target.Height);
        var previous = RenderTexture.Active;
        // ReadPixels copies from the active render texture, so the target is made active for the
        // read and the previous one is put back for later drawing.
        RenderTexture.Active = target;
        picture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = previous;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, picture.EncodeToPng());
    }
}
