using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play.Playscreen;
using Pomelin.Tests.Play.Tutorial;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// A person's first start of the app: the logo, the splash message with the terms agreed, the tutorial's five steps
/// done by hand, the finish and the walk-with chooser; then the play screen as a person tries it (a walk, a jump, a
/// pose paused and resumed, a motion from the circle, the avatar-setting scene and back, both layouts); and a second
/// start, which opens the chooser again, where the same avatar is picked and placed once the phone looks at the floor.
/// </summary>
public sealed class FirstRunScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    protected override string Name => "first-run";

    protected override void Run(ScenarioApp app)
    {
        app.Start();
        // The logo fades in.
        app.Advance(1000);
        Assert.True(ScenarioApp.IsLoaded(PomelinScenes.SCENE_LOGO));
        app.Shot("logo");
        app.RunUntil(() => ScenarioApp.IsLoaded(SceneLoader.SCENE_SPLASH_MESSAGE), "the splash message");
        app.Host.Step(40);
        app.Shot("splash-message");
        PlaySteps.AgreeToTheTerms(app, "terms");

        DoTheTutorial(app);
        app.RunUntil(() => PlaySteps.Shows(app, WalkWithChooser.TileName(0)), "the walk-with chooser");
        app.Shot("walk-with");
        // The newest avatar, which is not the current one of a first run: the choice is what a restart must keep.
        var newest = MyAvatarRepository.Instance!.LoadedMyAvatars![^1].AvatarId!;
        Assert.NotEqual(newest, MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId);
        var avatar = PlaySteps.ChooseAndPlace(app, WalkWithChooser.TileName(0));
        Assert.Equal(newest, MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId);
        app.Shot("placed");

        TryThePlayScreen(app, avatar);
        BothLayouts(app, avatar);

        SecondStart(app, newest);
    }

    // ---- The tutorial, each step passed by what a person does ----------------------------------------------------

    private static void DoTheTutorial(ScenarioApp app)
    {
        app.RunUntil(() => PlaySteps.Shows(app, "TutorialOpeningPanel"), "the tutorial's opening panel");
        app.Host.Step(5);
        app.Shot("tutorial-opening");
        Assert.False(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        app.Click(TutorialLayout.START_BUTTON);

        // Step 1: the floor is found, the avatar parked out of sight; a tap on the marker puts it there.
        Assert.True(PlaySteps.Shows(app, "StepImage1"));
        app.Advance(500);
        app.Shot("tutorial-1-scan");
        app.RunUntil(() => PlaySteps.Shows(app, "TapAreaImage") && TutorialRun.TapPoint is not null, "the tap marker on the floor");
        var avatar = PlaySteps.Avatar!;
        TutorialRun.AssertParked(avatar);
        app.Advance(500);
        app.Shot("tutorial-1-tap");
        var point = TutorialRun.TapPoint!.Transform.Position;
        TapOnTheFloor(app, point);
        app.StepUntil(() => PlaySteps.Shows(app, "TutorialStep1Panel/OkImage"), 600, "step 1's OK");
        Assert.True(avatar.GetComponent<BasicBehaviour>()!.IsGrounded());
        Assert.True(Vector2.Distance(new Vector2(avatar.Transform.Position.X, avatar.Transform.Position.Z), new Vector2(point.X, point.Z)) < 0.1f,
            $"the avatar stands at {avatar.Transform.Position}, not at the marker {point}");
        app.Advance(300);
        app.Shot("tutorial-1-ok");

        // Step 2: a push of the joystick.
        app.StepUntil(() => PlaySteps.Shows(app, "StepImage2"), 600, "step 2");
        Assert.True(PlaySteps.Shows(app, "TutorialJoystickEmphasis"));
        app.Shot("tutorial-2-joystick");
        app.WalkWithTheJoystick(new Vector2(1, 0), 300);
        app.StepUntil(() => PlaySteps.Shows(app, "TutorialStep2Panel/OkImage"), 60, "step 2's OK");

        // Step 3: the jump button.
        app.StepUntil(() => PlaySteps.Shows(app, "StepImage3"), 600, "step 3");
        Assert.True(PlaySteps.Shows(app, "TutorialJumpEmphasis"));
        app.Shot("tutorial-3-jump");
        app.Click("MotionButton0");
        Assert.True(PlaySteps.Shows(app, "TutorialStep3Panel/OkImage"));

        // Step 4: the pose, watched to its end.
        app.StepUntil(() => PlaySteps.Shows(app, "StepImage4"), 600, "step 4");
        var motion = avatar.GetComponent<MotionBehaviour>()!;
        app.StepUntil(() => motion.IsIdle, 600, "the jump to end");
        app.Shot("tutorial-4-pose");
        app.Click("MotionButton1");
        Assert.True(motion.IsPlaying);
        app.StepUntil(() => PlaySteps.Shows(app, "TutorialStep4Panel/OkImage"), 1800, "step 4's OK after the pose");

        // Step 5: after the second hint, a long press opens the circle and a slot's motion goes onto the button.
        app.StepUntil(() => PlaySteps.Shows(app, "StepImage5_2"), 600, "step 5's second hint");
        app.Shot("tutorial-5-long-press");
        app.Hold("MotionButton1", 1100);
        var circle = EngineObject.FindFirstObjectByType<MotionCircle>()!;
        Assert.True(circle.IsOpen);
        // The hint moves down beside the circle.
        app.Advance(2000);
        app.Shot("tutorial-5-circle");
        var (slot, motionId) = SlotOnNeitherButton();
        app.Click("MotionCircleUi/Slot" + slot);
        app.StepUntil(() => !circle.IsOpen, 60, "the circle to close");
        Assert.Equal(motionId, ButtonMotion(1));
        app.StepUntil(() => PlaySteps.Shows(app, "TutorialFinishPanel"), 1800, "the finish message");
        app.Shot("tutorial-finish");

        app.Click(TutorialLayout.FINISH_BUTTON);
        Assert.True(UserSettingRepository.Instance.UserSetting.IsTutorialFinished);
        // The tutorial's avatar goes with it: the person picks the one to walk with.
        app.StepUntil(() => EngineObject.FindFirstObjectByType<TutorialController>() is null, 60, "the tutorial to end");
        Assert.Null(PlaySteps.Avatar);
    }

    // A quick tap of one finger where the person sees the marker: on the floor, with no control over it.
    private static void TapOnTheFloor(ScenarioApp app, Vector3 point)
    {
        var screen = Engine.Rendering.Camera.Main!.WorldToScreenPoint(point);
        var tap = new Vector2(screen.X, screen.Y);
        Assert.False(UiRaycaster.IsPointerOverInterface(tap), $"a control covers the marker at {tap}");
        app.Driver.Device.PointerPosition = tap;
        app.Driver.Device.PrimaryButton = true;
        app.Host.Step(2);
        app.Driver.Device.PrimaryButton = false;
        app.Host.Step(2);
    }

    private static string ButtonMotion(int button) =>
        MotionSettingRepository.Instance!.MotionSetting!.MotionButtons.First(b => b.ButtonNumber == button).MotionId;

    private static (int Slot, string MotionId) SlotOnNeitherButton()
    {
        var setting = MotionSettingRepository.Instance!.MotionSetting!;
        var entry = setting.MotionCircleButtons.First(b => b.MotionId.Length > 0 && b.MotionId != ButtonMotion(0) && b.MotionId != ButtonMotion(1));
        return (entry.ButtonNumber, entry.MotionId);
    }

    // ---- The play screen ----------------------------------------------------------------------------------------

    private static void TryThePlayScreen(ScenarioApp app, AvatarAdjuster avatar)
    {
        PlaySteps.Walk(app, avatar, new Vector2(0, 1), 1000, atLeast: 0.2f);
        app.Shot("walked");

        // Button 0 jumps.
        var motion = avatar.GetComponent<MotionBehaviour>()!;
        var groundY = avatar.Transform.Position.Y;
        var highest = groundY;
        var shot = false;
        app.Driver.Click("MotionButton0");
        Assert.True(motion.IsJumping);
        for (var i = 0; i < 60; i++)
        {
            app.Host.Step();
            if (avatar.Transform.Position.Y > highest)
            {
                highest = avatar.Transform.Position.Y;
            }
            else if (!shot && highest > groundY + 0.05f)
            {
                // The first frame on the way down: the top of the jump.
                shot = true;
                app.Shot("jump");
            }
        }
        Assert.True(highest > groundY + 0.05f, $"the jump rose only to {highest} from {groundY}");
        app.StepUntil(() => motion.IsIdle, 600, "the jump to end");
        app.Advance(520);

        // Button 1 plays its motion; a tap pauses it and another resumes it.
        var button1 = app.Driver.Find<MotionButton>("MotionButton1");
        app.Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        Assert.Equal(button1.stateName, motion.CurrentMotionName);
        app.Shot("motion");
        app.Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Paused, motion.AnimationState.Value);
        app.Shot("paused");
        app.Click("MotionButton1");
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);

        // A long press opens the circle; another slot's motion goes onto the button, plays and is stored.
        app.Hold("MotionButton1", 1100);
        Assert.True(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        app.Shot("motion-circle");
        var (slot, slotMotion) = SlotOnNeitherButton();
        app.Click("MotionCircleUi/Slot" + slot);
        app.Host.Step(5);
        Assert.False(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        Assert.Equal(slotMotion, ButtonMotion(1));
        Assert.Contains(slotMotion, AppPreferences.Current.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING));
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        app.Shot("slot-chosen");

        // The settings, the avatar-setting scene, and back through its back button: the settings screen is restored.
        app.Click("SettingButton");
        app.Click("AvatarSettingButton");
        app.RunUntil(() => ScenarioApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && !ScenarioApp.IsLoaded(SceneLoader.SCENE_PLAY),
            "the avatar-setting scene");
        app.Host.Step(10);
        Assert.Same(avatar, PlaySteps.Avatar);
        app.Shot("avatar-setting");
        app.Click("BackButton");
        app.RunUntil(PlaySteps.InPlay, "the play scene again");
        app.Host.Step(10);
        Assert.Equal(PlayScreenController.SETTING_SCREEN, PlaySteps.Controller.CurrentScreen!.Name);
        Assert.Equal(new[] { PlayScreenController.PLAY_SCREEN }, PlaySteps.Controller.StackedScreens.Select(s => s.Name));
        app.Shot("settings-restored");
        app.Click("ReturnButton");
        Assert.Equal(PlayScreenController.PLAY_SCREEN, PlaySteps.Controller.CurrentScreen!.Name);
        // The same avatar, searched for and placed again.
        app.StepUntil(() => !avatar.IsTryingRespawn, 1500, "the avatar placed again");
        app.StepUntil(() => !PlaySteps.Shows(app, PlaySteps.ScanInfo), 200, "the scan hint to go");
        app.Advance(500);
        Assert.Same(avatar, PlaySteps.Avatar);
        PlaySteps.AssertOnTheFloor(avatar, "back in play");
        app.Shot("back-in-play");
    }

    private static void BothLayouts(ScenarioApp app, AvatarAdjuster avatar)
    {
        PlaySteps.AssertLayout(app, landscape: false);
        app.Shot("portrait");
        app.TurnTo(landscape: true);
        PlaySteps.AssertLayout(app, landscape: true);
        PlaySteps.AssertInView(avatar, "in landscape");
        app.Shot("landscape");
        PlaySteps.Walk(app, avatar, new Vector2(1, 0), 1000, atLeast: 0.1f);
        app.Shot("landscape-walked");
        app.TurnTo(landscape: false);
        PlaySteps.AssertLayout(app, landscape: false);
    }

    // ---- The second start ---------------------------------------------------------------------------------------

    private static void SecondStart(ScenarioApp app, string chosen)
    {
        app.Restart();
        app.RunUntil(PlaySteps.InPlay, "the play scene after a restart");
        app.Host.Step(10);
        // Every start enters play as a first entry: the chooser opens again, with no avatar loaded until one is picked.
        Assert.Null(app.Driver.TryFind("OkPanel"));
        Assert.Null(app.Driver.TryFind("Tutorial"));
        Assert.True(PlaySteps.Shows(app, PlaySteps.Chooser));
        Assert.Null(PlaySteps.Avatar);
        Assert.Equal(chosen, MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId);
        app.Shot("restarted-chooser");

        // The phone looks up at the wall: the chosen avatar waits out of sight with the scan hint up.
        app.MovePhone(new CameraKeyPose(0, Vector3.Zero, 0, -30));
        app.Host.Step(5);
        app.Click(WalkWithChooser.CurrentAvatarTileName());
        app.RunUntil(() => PlaySteps.Avatar is not null && PlaySteps.Shows(app, PlaySteps.ScanInfo), "the avatar loaded, searching");
        app.Advance(1500);
        Assert.True(PlaySteps.Avatar!.IsTryingRespawn);
        Assert.True(PlaySteps.Shows(app, PlaySteps.ScanInfo));
        app.Shot("floor-search");

        // Down at the floor again: it is found and the same avatar stands on it.
        app.MovePhone(new CameraKeyPose(0, Vector3.Zero, 0, -30), new CameraKeyPose(0.25, Vector3.Zero, 0, 30));
        app.StepUntil(() => PlaySteps.Avatar is { IsTryingRespawn: false }, 600, "the floor found");
        app.StepUntil(() => !PlaySteps.Shows(app, PlaySteps.Chooser) && !PlaySteps.Shows(app, PlaySteps.ScanInfo), 600, "the chooser and the hint to go");
        app.Advance(500);
        Assert.Equal(chosen, MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId);
        PlaySteps.AssertOnTheFloor(PlaySteps.Avatar!, "after the restart");
        PlaySteps.AssertInView(PlaySteps.Avatar!, "after the restart");
        app.Shot("restarted-placed");
    }
}
