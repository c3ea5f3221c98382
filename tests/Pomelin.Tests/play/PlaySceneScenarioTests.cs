using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>
/// The first run of the whole app on the manual clock over the seeded default room: terms, the play scene, the floor
/// found, the avatar placed and walked with the joystick, a jump, a pose paused and resumed, a motion from the circle
/// put on a button and stored, a trip to the avatar-setting scene and back with the screens
/// restored, and both layouts. On a first run the play screen opens the tutorial; it is skipped here, which opens the
/// walk-with chooser, and choosing the current avatar loads it.
/// </summary>
public sealed class PlaySceneScenarioTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_App.Host;

    private Engine.UI.Testing.UiDriver Driver => m_App.Driver;

    private static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    private static AvatarAdjuster? Avatar => PlayAppRun.Avatar;

    private static bool InPlay() => PlayAppRun.InPlay();

    private void Click(string name) => m_App.Click(name);

    [Fact]
    public void First_run_to_a_walking_avatar_a_trip_to_the_avatar_setting_scene_and_both_layouts()
    {
        m_App.FirstRunIntoPlay();
        var adjuster = m_App.PlaceTheCurrentAvatar();

        // Placed on the detected floor, in front of the camera.
        Assert.InRange(adjuster.Transform.Position.Y - PlayAppRun.FloorHeight(), -0.05f, 0.15f);

        var start = adjuster.Transform.Position;
        m_App.WalkWithTheJoystick(new Vector2(0, 1), 1500);
        var walked = adjuster.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.2f, $"walked only {walked}");

        // Button 0 jumps.
        var motion = adjuster.GetComponent<MotionBehaviour>()!;
        var groundY = adjuster.Transform.Position.Y;
        var highest = groundY;
        Driver.Click("MotionButton0");
        Assert.True(motion.IsJumping);
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            highest = MathF.Max(highest, adjuster.Transform.Position.Y);
        }
        Assert.True(highest > groundY + 0.05f, $"the jump rose only to {highest} from {groundY}");
        Host.RunUntil(() => motion.IsIdle, maxFrames: 500);

        // Button 1 strikes a pose; a tap pauses it and another resumes it.
        var button1 = Driver.Find<MotionButton>("MotionButton1");
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        Assert.Equal(button1.stateName, motion.CurrentMotionName);
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Paused, motion.AnimationState.Value);
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);

        // A long press opens the motion circle; a slot's motion goes onto the button and is stored.
        Driver.LongPress(Driver.Find("MotionButton1"), 1100);
        Host.Advance(520);
        Assert.True(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        var setting = MotionSettingRepository.Instance!.MotionSetting!;
        var slotMotion = setting.MotionCircleButtons.First(b => b.ButtonNumber == 0).MotionId;
        Assert.NotEqual(slotMotion, setting.MotionButtons.First(b => b.ButtonNumber == 1).MotionId);
        Click("Slot0");
        Host.Step(5);
        Assert.False(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        Assert.Equal(slotMotion, setting.MotionButtons.First(b => b.ButtonNumber == 1).MotionId);
        Assert.Contains(slotMotion, AppPreferences.Current.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING));
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        motion.StopMotion();

        // Settings, then the avatar-setting scene, and back through its back button.
        Click("SettingButton");
        Click("AvatarSettingButton");
        Host.RunUntil(() => SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is not null, maxFrames: 100);
        Host.Step(2);
        Assert.Same(adjuster, Avatar);
        Click("BackButton");
        Host.RunUntil(() => InPlay() && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null, maxFrames: 100);
        Host.Step(2);
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Controller.CurrentScreen!.Name);
        Assert.Equal(new[] { PlayScreenController.PLAY_SCREEN }, Controller.StackedScreens.Select(s => s.Name));
        Click("ReturnButton");
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Controller.CurrentScreen!.Name);
        // Back on the play screen: the same avatar, searched for and placed again.
        Assert.Same(adjuster, Avatar);
        Host.RunUntil(() => !adjuster.IsTryingRespawn, maxFrames: 1500);

        // Landscape, then portrait again.
        Screen.SetSize(1920, 1080);
        Host.Step(2);
        Assert.NotNull(Driver.TryFind("SideButtonsForLandscape"));
        Assert.Null(Driver.TryFind("SideButtonsForPortrait"));
        Assert.Null(Driver.TryFind("HeaderLogo"));
        Assert.Equal(PlayScreenController.JoystickLandscapePosition, Driver.Find("Joystick").RectTransform().AnchoredPosition);
        start = adjuster.Transform.Position;
        m_App.WalkWithTheJoystick(new Vector2(1, 0), 1000);
        walked = adjuster.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.1f, $"walked only {walked} in landscape");

        Screen.SetSize(1080, 1920);
        Host.Step(2);
        Assert.NotNull(Driver.TryFind("SideButtonsForPortrait"));
        Assert.NotNull(Driver.TryFind("HeaderLogo"));
        Assert.Equal(PlayScreenController.JoystickPortraitPosition, Driver.Find("Joystick").RectTransform().AnchoredPosition);
    }
}
