using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Shell;
using Pomelin.WebApp.Client;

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
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-play-").FullName;
    private readonly ShellTestRig m_Rig = new(frameMilliseconds: 20);

    public PlaySceneScenarioTests()
    {
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        // The app's own event system survives scene changes; the driver's stands in for it.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        // Left mouse as one finger, as on the desktop.
        InputState.Install(m_Rig.Driver.Device, new MouseTouchEmulator());
        PomelinScenes.RegisterAll();
        m_Rig.Host.RunTask(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
    }

    public void Dispose()
    {
        m_Rig.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    private Engine.Hosting.HeadlessHost Host => m_Rig.Host;

    private Engine.UI.Testing.UiDriver Driver => m_Rig.Driver;

    private static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    private static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY });

    private void Click(string name)
    {
        Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        Host.Advance(520);
    }

    private void FirstRunIntoPlay()
    {
        Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        Host.RunUntil(() => Driver.TryFind("OkPanel") is not null, maxFrames: 1000);
        Driver.Click(Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        Host.RunUntil(() => InPlay() && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null, maxFrames: 200);
        Host.Step(2);
    }

    private void PlaceTheCurrentAvatar()
    {
        // First run: the tutorial, whose skip opens the walk-with chooser.
        Assert.NotNull(Driver.TryFind("Tutorial"));
        Assert.False(EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!.IsEnable);
        Click("TutorialSkipButton");
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.NotNull(Driver.TryFind("TakeWalkWithDialog"));

        Click("WalkWithCurrentAvatarButton");
        Host.RunUntilReal(() => Avatar is not null);
        var adjuster = Avatar!;
        Assert.Same(Pomelin.Avatar.Loader.BaseLoader.RootAvatar, adjuster.GameObject);
        Host.RunUntil(() => !adjuster.IsTryingRespawn, maxFrames: 1500);
        Host.Advance(2500);
        Assert.Null(Driver.TryFind("TakeWalkWithDialog"));
        Assert.Null(Driver.TryFind("ScanInfo"));
    }

    private float FloorHeight()
    {
        var camera = Engine.Rendering.Camera.Main!.Transform;
        Assert.True(Engine.Physics.Physics.Raycast(Avatar!.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 10,
            Engine.LayerMask.GetMask(Engine.AR.DepthMeshLayer.Name)), $"no floor below the avatar at {Avatar.Transform.Position}, camera at {camera.Position}");
        return hit.Point.Y;
    }

    private void WalkWithTheJoystick(Vector2 push, int milliseconds)
    {
        UiSystem.ForceLayout();
        var stick = Driver.Find("Joystick/Background").RectTransform();
        var centre = stick.ScreenRect.Center;
        var device = Driver.Device;
        device.PointerPosition = centre;
        device.PrimaryButton = true;
        // Held past the tap threshold, the finger opens the stick.
        Host.Advance(200);
        for (var i = 1; i <= 5; i++)
        {
            device.PointerPosition = centre + push * stick.ScreenRect.Width / 2 * i / 5;
            Host.Step();
        }
        Host.Advance(milliseconds);
        device.PrimaryButton = false;
        Host.Step(2);
    }

    [Fact]
    public void First_run_to_a_walking_avatar_a_trip_to_the_avatar_setting_scene_and_both_layouts()
    {
        FirstRunIntoPlay();
        PlaceTheCurrentAvatar();

        // Placed on the detected floor, in front of the camera.
        var adjuster = Avatar!;
        Assert.InRange(adjuster.Transform.Position.Y - FloorHeight(), -0.05f, 0.15f);

        var start = adjuster.Transform.Position;
        WalkWithTheJoystick(new Vector2(0, 1), 1500);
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
        WalkWithTheJoystick(new Vector2(1, 0), 1000);
        walked = adjuster.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.1f, $"walked only {walked} in landscape");

        Screen.SetSize(1080, 1920);
        Host.Step(2);
        Assert.NotNull(Driver.TryFind("SideButtonsForPortrait"));
        Assert.NotNull(Driver.TryFind("HeaderLogo"));
        Assert.Equal(PlayScreenController.JoystickPortraitPosition, Driver.Find("Joystick").RectTransform().AnchoredPosition);
    }
}
