using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Tests.Play;

/// <summary>
/// The headless first-run scenario again, in a real window and through the app's own start (the data folder a
/// fresh temporary one): terms, the tutorial skipped, the walk-with chooser, the floor search, the placed avatar,
/// a joystick walk, a jump, a pose paused, the motion circle and a slot put on the button, the avatar-setting
/// scene and back, and landscape. Every press goes through the mouse-to-touch emulator. A screenshot of each step
/// goes to test-output/window/play-scenario-*.png to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlaySceneScenarioWindowTests
{
    private const int Width = 360;
    private const int Height = 640;
    // Past the buttons' 500 ms guard against repeated taps, at 60 frames a second.
    private const int GuardFrames = 32;

    private readonly Engine.Logging.CapturingLogSink m_Log = new();
    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    private static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    private static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    [Fact]
    public void First_run_in_a_window_from_the_terms_to_a_walking_avatar_and_both_layouts()
    {
        using var run = new WindowFirstRun("pomelin-play-scenario-");
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin play scenario",
               }))
        {
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            Engine.Logging.Log.SetSinks(m_Log);
            RunScenario();
        }
    }

    private void RunScenario()
    {
        PomelinApp.Start(TestAppServices.ForApp());
        StepUntilReal(() => GameObject.Find("OkPanel") is not null);
        m_Host.Step(5);
        Shot("01-terms");
        m_Pointer.Click(m_Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        StepUntilReal(InPlay);
        m_Host.Step(10);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);

        // First run: the tutorial, whose skip opens the walk-with chooser.
        Assert.NotNull(m_Pointer.TryFind("Tutorial"));
        Shot("02-tutorial");
        // Detection starts with the skip. The phone looks up at the wall first (I tilts up), so the floor search has
        // to wait, showing the scan hint; then it looks down again (K) and the floor is found.
        HoldKey(Engine.Input.Key.I, 60);
        Click("TutorialSkipButton");
        Assert.NotNull(m_Pointer.TryFind("TakeWalkWithDialog"));
        Shot("03-walk-with");

        Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        // The import runs beside the frames; then the search starts and, with no floor in view, the hint stays up.
        StepUntilReal(() => m_Pointer.TryFind("ScanInfo") is not null);
        m_Host.Step(30);
        Assert.True(Avatar!.IsTryingRespawn);
        Shot("04-floor-search");
        // A quick flick back down (the keys' pose source turned faster for it): the floor comes into view at the
        // centre, where the search finds it. A slow tilt would meet the endless ground plane near the horizon first,
        // beyond the room's far wall.
        var pose = (Engine.AR.KeyboardPoseSource)EngineObject.FindFirstObjectByType<Engine.AR.PhoneCamera>()!.PoseSource!;
        var turnSpeed = pose.TurnSpeedDegrees;
        pose.TurnSpeedDegrees = 4 * turnSpeed;
        HoldKey(Engine.Input.Key.K, 15);
        pose.TurnSpeedDegrees = turnSpeed;
        StepUntil(() => Avatar is { IsTryingRespawn: false }, 600);
        StepUntil(() => m_Pointer.TryFind("TakeWalkWithDialog") is null, 3000);
        m_Host.Step(150);
        Assert.Null(m_Pointer.TryFind("ScanInfo"));
        var avatar = Avatar!;
        AssertOnTheFloor(avatar, "placed");
        AssertInView(avatar, "placed");
        Shot("05-avatar-placed");

        var start = avatar.Transform.Position;
        WalkWithTheJoystick(new Vector2(0.6f, 1), 60, "06-joystick-walk");
        var walked = avatar.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.2f, $"walked only {walked}");
        m_Host.Step(30);
        AssertOnTheFloor(avatar, "after the walk");
        Shot("07-after-walk");

        // Button 0 jumps.
        var motion = avatar.GetComponent<MotionBehaviour>()!;
        var groundY = avatar.Transform.Position.Y;
        m_Pointer.Click("MotionButton0");
        Assert.True(motion.IsJumping);
        var highest = groundY;
        var highestFrame = 0;
        for (var i = 0; i < 60; i++)
        {
            m_Host.Step();
            if (avatar.Transform.Position.Y > highest)
            {
                highest = avatar.Transform.Position.Y;
                highestFrame = i;
                // Overwritten until the top of the jump.
                Shot("08-jump");
            }
        }
        Assert.True(highest > groundY + 0.05f, $"the jump rose only to {highest} from {groundY} (highest at frame {highestFrame})");
        StepUntil(() => motion.IsIdle, 600);
        m_Host.Step(GuardFrames);

        // Button 1 strikes a pose; a tap pauses it.
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        m_Host.Step(30);
        Shot("09-pose");
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Paused, motion.AnimationState.Value);
        Shot("10-paused");
        Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);

        // A long press opens the motion circle; a slot's motion goes onto the button and is stored.
        m_Pointer.LongPress(m_Pointer.Find("MotionButton1"), 66);
        m_Host.Step(GuardFrames);
        Assert.True(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        Shot("11-motion-circle");
        var setting = MotionSettingRepository.Instance!.MotionSetting!;
        var slotMotion = setting.MotionCircleButtons.First(b => b.ButtonNumber == 0).MotionId;
        Click("Slot0");
        m_Host.Step(30);
        Assert.False(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        Assert.Equal(slotMotion, setting.MotionButtons.First(b => b.ButtonNumber == 1).MotionId);
        Assert.Contains(slotMotion, AppPreferences.Current.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING));
        Shot("12-slot-chosen");
        motion.StopMotion();

        // Settings, then the avatar-setting scene, and back through its back button.
        Click("SettingButton");
        Click("AvatarSettingButton");
        StepUntil(() => SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is not null, 300);
        m_Host.Step(10);
        Assert.Same(avatar, Avatar);
        Shot("13-avatar-setting");
        Click("BackButton");
        StepUntil(InPlay, 300);
        m_Host.Step(10);
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Controller.CurrentScreen!.Name);
        Assert.Equal(new[] { PlayScreenController.PLAY_SCREEN }, Controller.StackedScreens.Select(s => s.Name));
        Shot("14-back-setting-restored");
        Click("ReturnButton");
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Controller.CurrentScreen!.Name);
        StepUntil(() => !avatar.IsTryingRespawn, 3000);
        m_Host.Step(60);
        Assert.Same(avatar, Avatar);
        AssertOnTheFloor(avatar, "back in play");
        Shot("15-back-in-play");

        // Landscape: the window turns on its side.
        RL.SetWindowSize(Height, Width);
        // The display server answers in its own time.
        StepUntilReal(() => Screen.Width == Height && Screen.Height == Width);
        m_Host.Step(10);
        Assert.NotNull(m_Pointer.TryFind("SideButtonsForLandscape"));
        Assert.Null(m_Pointer.TryFind("SideButtonsForPortrait"));
        AssertOnScreen("Joystick", "SettingButton", "AvatarSettingButton", "MotionButton0", "MotionButton1", "CameraButton",
            "LookAtCameraButton", "MoveMotionChangeButton");
        AssertInView(avatar, "in landscape");
        Shot("16-landscape");
        start = avatar.Transform.Position;
        WalkWithTheJoystick(new Vector2(1, 0), 60, "17-landscape-walk");
        walked = avatar.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.1f, $"walked only {walked} in landscape");
        m_Host.Step(30);
        AssertOnTheFloor(avatar, "after the landscape walk");
    }

    private void HoldKey(Engine.Input.Key key, int frames)
    {
        m_Pointer.Device.Hold(key);
        m_Host.Step(frames);
        m_Pointer.Device.Release(key);
        m_Host.Step();
    }

    private void Click(string name)
    {
        m_Pointer.Click(name);
        m_Host.Step(GuardFrames);
    }

    // Press on the stick, hold past the tap threshold, push and hold; one screenshot while the stick is pushed.
    private void WalkWithTheJoystick(Vector2 push, int frames, string shot)
    {
        UiSystem.ForceLayout();
        var stick = m_Pointer.Find("Background").RectTransform();
        Assert.Equal("Joystick", stick.Transform.Parent!.GameObject.Name);
        var centre = stick.ScreenRect.Center;
        Assert.Equal(centre, m_Pointer.HitPoint(stick.Transform.Parent!.GameObject));
        m_Pointer.Press(centre);
        m_Host.Step(12);
        for (var i = 1; i <= 5; i++)
        {
            m_Pointer.MoveTo(centre + Vector2.Normalize(push) * stick.ScreenRect.Width / 2 * i / 5);
        }
        m_Host.Step(frames);
        Shot(shot);
        m_Pointer.Release();
        m_Host.Step(2);
    }

    private static void AssertOnTheFloor(AvatarAdjuster avatar, string when)
    {
        var position = avatar.Transform.Position;
        Assert.True(Physics.Raycast(position + Vector3.UnitY, -Vector3.UnitY, out var floor, 1.5f,
            LayerMask.GetMask(Engine.AR.DepthMeshLayer.Name)), $"{when}: no floor below the avatar at {position}");
        Assert.InRange(position.Y - floor.Point.Y, -0.05f, 0.2f);
    }

    // The avatar's feet and head land inside the window.
    private static void AssertInView(AvatarAdjuster avatar, string when)
    {
        var camera = Engine.Rendering.Camera.Main!;
        foreach (var height in new[] { 0.05f, 1.2f })
        {
            var p = camera.WorldToScreenPoint(avatar.Transform.Position + new Vector3(0, height, 0));
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height,
                $"{when}: the avatar at height {height} is drawn at {p}, outside the {Screen.Width}x{Screen.Height} window");
        }
    }

    private void AssertOnScreen(params string[] names)
    {
        UiSystem.ForceLayout();
        foreach (var name in names)
        {
            var rect = m_Pointer.Find(name).RectTransform().ScreenRect;
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= Screen.Width + 0.5f && rect.YMax <= Screen.Height + 0.5f,
                $"'{name}' at {rect} is not wholly on the {Screen.Width}x{Screen.Height} screen");
        }
    }

    private void Shot(string step) =>
        m_Host.SaveScreenshot(Path.Combine(OutputFolder, $"play-scenario-{step}.png"));

    // Game-time logic: bounded by frames.
    private void StepUntil(Func<bool> condition, int maxFrames) => Reached(() => m_Host.RunUntil(condition, maxFrames));

    // Work beside the frames (start-up, scene loads, the import, the display server): bounded by real time.
    private void StepUntilReal(Func<bool> condition) => Reached(() => m_Host.RunUntilReal(condition));

    private void Reached(Action wait)
    {
        try
        {
            wait();
        }
        catch (TimeoutException timeout)
        {
            Shot("failed");
            Assert.Fail(timeout.Message + "; scenes: "
                + string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path)) + $"; terms dialog up: {GameObject.Find("OkPanel") is not null}\n"
                + string.Join("\n", m_Log.Entries.Where(e => e.Level >= Engine.Logging.LogLevel.Warning || !e.Message.StartsWith("MapFound")).Select(e => e.ToString())));
        }
    }
}
