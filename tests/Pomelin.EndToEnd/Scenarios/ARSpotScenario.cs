using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.MiniGame;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Spots.CharacterGreeting;
using Pomelin.Tests.Play.Playscreen;
using Pomelin.Tests.Play.Spot;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// A visit to an AR spot: the spot's code read off the poster from the settings screen, the marker on the floor found,
/// the greeting character noticing the avatar walked up to it, the mini game opened from the greeting and played to
/// the goal over the sliding platform, the result closed, the greeting ended, and the avatar as it was before.
/// </summary>
public sealed class ARSpotScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    // The spot's marker lies flat on the floor, a metre ahead of the floor's centre.
    private static readonly (float Across, float Ahead) s_MarkerOnFloor = (0f, 1.0f);

    // How near the demo greeter notices the avatar.
    private const float GreetingViewDistance = 0.5f;

    protected override string Name => "ar-spot";

    private static AvatarAdjuster Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;

    private static float Speed => UserSettingRepository.Instance!.UserSetting!.UserSettingSpeed;

    private static string Button0 => MotionSettingRepository.Instance!.MotionSetting!.MotionButtons[0].MotionId;

    private static PlayScreenController? Play => EngineObject.FindFirstObjectByType<PlayScreenController>();

    private static bool OnThePlayScreen() =>
        SceneManager.LoadedScenes.Select(s => s.Path).Take(2).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && Play is { } play && play.CurrentScreen == play.playScreen;

    protected override void Run(ScenarioApp app)
    {
        DemoSpots.Serve(Peers.Spots);
        var infoUrl = DemoSpots.InfoUrl(Peers.Spots, DemoSpots.Greeting);
        var room = SimulatedRoom.Load(ScenarioRoom.Use(app.Computer, infoUrl, markerOnFloor: s_MarkerOnFloor));
        var poster = room.Prints.Single(p => p.QrText == infoUrl);
        var marker = room.Prints.Single(p => p.QrText is null);

        PlaySteps.SkipIntoPlay(app);
        app.Shot("in-play");
        // A motion of the user's own on button 0 (it holds the jump by default), chosen on the motion circle.
        app.Hold("MotionButton0", 1100);
        app.Click("MotionCircleUi/Slot0");
        app.RunUntil(() => Button0 != Constants.MOTION_ID_JUMP, "button 0 to hold the chosen motion");
        var speed = Speed;
        var scale = Avatar.Transform.LocalScale.X;
        var button0 = Button0;

        ScanTheSpot(app, poster);
        FindTheMarker(app, marker);
        // In spot mode: the spot's walking speed and size, and the jump on button 0.
        Assert.Equal(1.5f, Speed);
        Assert.NotEqual(scale, Avatar.Transform.LocalScale.X, 4);
        Assert.Equal(Constants.MOTION_ID_JUMP, Button0);
        Greet(app);
        PlayTheMiniGame(app);
        EndTheGreeting(app);

        Assert.Equal(speed, Speed);
        Assert.Equal(scale, Avatar.Transform.LocalScale.X, 4);
        Assert.Equal(button0, Button0);
    }

    /// <summary>The settings screen's AR spot entry, with the phone held up to the poster until its code is read.</summary>
    private void ScanTheSpot(ScenarioApp app, RoomPrint poster)
    {
        // The peers serve every run of the scenarios: count this run's reads only.
        var infoReads = Peers.Spots.Requests.Count(r => r == DemoSpots.Greeting + ".json");
        app.Click("SettingButton");
        app.Host.Step(5);
        app.Shot("settings");
        app.Click("PomelinSpotButton");
        app.MovePhone(new CameraKeyPose(0, poster.Position + poster.Normal * 0.6f, 0, 0));
        app.Host.Step(20);
        app.Shot("scanning-the-poster");
        app.RunUntil(() => Peers.Spots.Requests.Count(r => r == DemoSpots.Greeting + ".json") > infoReads, "the spot's info to be read");
        app.RunUntil(OnThePlayScreen, "the play screen with the marker's picture");
        app.Host.Step(10);
        Assert.Equal(DemoSpots.Greeting, PomelinSpotRepository.Instance!.PomelinSpotInfo!.SceneName);
        app.Shot("find-the-marker");
    }

    /// <summary>The phone looking down at the marker until the spot stands on it.</summary>
    private static void FindTheMarker(ScenarioApp app, RoomPrint marker)
    {
        // Crouched 0.9 m over the floor, 1.6 m short of the marker and a little toward the course's start pad (on the
        // right): the whole course is in view.
        app.MovePhone(new CameraKeyPose(0, new Vector3(marker.Position.X - 0.1f, marker.Position.Y + 0.9f, marker.Position.Z - 1.6f), 0, 28));
        app.RunUntil(() => ScenarioApp.IsLoaded(DemoSpots.Greeting) && !Avatar.IsTryingRespawn, "the greeting spot on the marker");
        app.Host.Step(30);
        app.Shot("spot-placed");
    }

    /// <summary>The greeting started with the avatar out of the character's reach, then walked up in front of it.</summary>
    private static void Greet(ScenarioApp app)
    {
        var agent = EngineObject.FindFirstObjectByType<NPCAgent>(includeInactive: true)!;
        // Back toward the phone first, so that the character comes in with the avatar too far away to notice.
        WalkTo(app, agent.Transform.Position + Facing(agent) * (GreetingViewDistance + 0.15f));
        app.Click("GreetingStartButton");
        app.Host.Step(20);
        app.Shot("greeter-appearing");
        app.RunUntil(() => agent.isActive, "the greeter to come in");
        app.Host.Step(10);
        Assert.Equal(UserAwarenessState.Unaware, agent.awarenessState);
        Assert.True(GameObject.Find("ComeCloser") is { ActiveInHierarchy: true }, "the hint to come closer");
        app.Shot("walk-up-to-me");

        WalkTo(app, InFrontOf(agent), () => agent.awarenessState != UserAwarenessState.Unaware);
        Assert.Equal(UserAwarenessState.BeginningToNotice, agent.awarenessState);
        app.Host.Step(5);
        app.Shot("noticed");
        app.StepUntil(() => agent.awarenessState == UserAwarenessState.Aware, 600, "the greeting");
        app.Host.Step(30);
        Assert.Contains(Label("BubbleText"), new[] { "Hello!", "Nice to meet you!", "Welcome to this spot!" });
        app.Shot("greeting");
        app.TurnTo(landscape: true);
        app.Shot("greeting-landscape");
        app.TurnTo(landscape: false);
    }

    /// <summary>
    /// The mini game from the greeting's button: up onto the start pad with a jump, over the gap on the sliding
    /// platform, and along the goal pad to the star.
    /// </summary>
    private static void PlayTheMiniGame(ScenarioApp app)
    {
        app.Click("LoadSpotButton");
        app.RunUntil(() => app.Driver.TryFind("MiniGameStartButton") is not null, "the mini game");
        app.Host.Step(10);
        app.Shot("mini-game");
        app.Click("MiniGameStartButton");
        app.Shot("mini-game-started");

        // Up to the start pad's front, facing it, then a jump with a push toward it while in the air.
        var onThePad = DemoSpots.OnCourse(DemoSpots.StartPad);
        WalkTo(app, DemoSpots.OnCourse(DemoSpots.StartPad with { Y = 0, Z = -0.1f }));
        TurnToward(app, onThePad);
        app.Driver.Click("MotionButton0");
        app.Advance(100);
        app.WalkWithTheJoystick(Stick(onThePad) * 0.5f, 60);
        app.Advance(1500);
        Assert.True(Avatar.Transform.Position.Y > onThePad.Y - 0.05f, $"the avatar at {Avatar.Transform.Position}, the pad's top at {onThePad.Y}");
        WalkTo(app, onThePad, within: 0.04f);
        app.Shot("on-the-start-pad");

        var slider = GameObject.Find("Slider")!;
        var rideable = slider.GetComponent<RideableObject>()!;
        var atTheStart = DemoSpots.OnCourse(DemoSpots.Slider - new Vector3(0.2f, 0.03f, 0));
        var atRest = DemoSpots.OnCourse(DemoSpots.Slider - new Vector3(0, 0.03f, 0));
        app.StepUntil(() => Vector3.Distance(slider.Transform.Position, atTheStart) < 0.01f, 600, "the slider at the start pad");
        WalkTo(app, slider.Transform.Position, () => rideable.isRiding);
        app.StepUntil(() => Vector3.Distance(slider.Transform.Position, atRest) < 0.01f, 600, "the slider at the goal pad");
        Assert.True(rideable.isRiding, "the avatar rides the slider");
        app.Shot("riding");

        WalkTo(app, DemoSpots.OnCourse(DemoSpots.GoalItem), () => Popup() is not null);
        app.Host.Step(30);
        var popup = Popup()!;
        Assert.True(popup.gameClearEffect!.ActiveSelf);
        Assert.Contains(popup.rankText!.Text, new[] { "S", "A", "B", "C" });
        app.Shot("result");

        app.Click("PopupCloseButton");
        app.RunUntil(() => !ScenarioApp.IsLoaded(DemoSpots.MiniGame), "the mini game to close");
        app.Host.Step(10);
        Assert.True(ScenarioApp.IsLoaded(DemoSpots.Greeting));
        // Down from the goal pad and back to the character.
        WalkTo(app, InFrontOf(EngineObject.FindFirstObjectByType<NPCAgent>()!));
        app.Host.Step(10);
        app.Shot("back-at-the-greeting");
    }

    private static void EndTheGreeting(ScenarioApp app)
    {
        app.Click("GreetingEndButton");
        app.Host.Step(10);
        Assert.Equal("Goodbye! Come again!", Label("BubbleText"));
        app.Shot("goodbye");
        app.RunUntil(() => !ScenarioApp.IsLoaded(DemoSpots.Greeting) && PomelinSpotRepository.Instance!.PlacedSpot is null
                           && EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!.IsEnable, "the spot to be left");
        app.RunUntil(() => !Avatar.IsTryingRespawn, "the avatar back on the floor");
        // Standing up again, the phone where the visit began.
        app.MovePhone(new CameraKeyPose(0, Vector3.Zero, 0, 30));
        app.Host.Step(30);
        app.Shot("spot-left");
    }

    private static GameEndPopup? Popup() =>
        EngineObject.FindObjectsByType<GameEndPopup>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy);

    private static string Label(string name) => GameObject.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>A slight push, too little to walk, turns the avatar where it stands until it faces the point.</summary>
    private static void TurnToward(ScenarioApp app, Vector3 target)
    {
        var to = Flat(target - Avatar.Transform.Position);
        var facing = Flat(Avatar.Transform.Forward);
        if (Vector3.Dot(facing, to) < 0)
        {
            // Turned away: a quarter turn first, as a half turn has no side to turn by.
            var side = Vector3.Cross(Vector3.UnitY, facing);
            Nudge(app, Avatar.Transform.Position + (Vector3.Dot(side, to) > 0 ? side : -side));
        }
        if (Vector3.Dot(Flat(Avatar.Transform.Forward), to) < MathF.Cos(15 * MathF.PI / 180))
        {
            Nudge(app, target);
        }
    }

    /// <summary>
    /// The stick pushed past the drag threshold for a frame, then held barely off its centre: the avatar turns
    /// where it stands.
    /// </summary>
    private static void Nudge(ScenarioApp app, Vector3 toward)
    {
        UiSystem.ForceLayout();
        var stick = app.Find("Joystick/Background", "turn with").RectTransform().ScreenRect;
        var direction = Stick(toward);
        var device = app.Driver.Device;
        device.PointerPosition = stick.Center;
        device.PrimaryButton = true;
        app.Advance(200);
        device.PointerPosition = stick.Center + direction * stick.Width / 4;
        app.Host.Step();
        device.PointerPosition = stick.Center + direction * stick.Width / 2 * 0.08f;
        app.Advance(600);
        device.PrimaryButton = false;
        app.Host.Step(2);
    }

    /// <summary>The joystick's direction (up is away from the phone) toward a point on the floor, seen from the phone.</summary>
    private static Vector2 Stick(Vector3 target)
    {
        var to = (target - Avatar.Transform.Position) with { Y = 0 };
        var forward = Flat(Camera.Main!.Transform.Forward);
        var right = new Vector3(-forward.Z, 0, forward.X);
        return Vector2.Normalize(new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward)));
    }

    // In its view, a little to its side, so that the phone sees both.
    private static Vector3 InFrontOf(NPCAgent agent) =>
        agent.Transform.Position + Facing(agent) * 0.3f + Vector3.Cross(Vector3.UnitY, Facing(agent)) * 0.15f;

    private static Vector3 Facing(NPCAgent agent) => Flat(agent.Transform.Forward);

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    /// <summary>
    /// Walks the avatar toward a point with the joystick, a short push at a time, steering as a person watching the
    /// screen would, until it is within a few centimetres or <paramref name="done"/> holds.
    /// </summary>
    private static void WalkTo(ScenarioApp app, Vector3 target, Func<bool>? done = null, float within = 0.08f)
    {
        for (var push = 0; done?.Invoke() != true; push++)
        {
            if (push == 60)
            {
                Assert.Fail($"the avatar at {Avatar.Transform.Position} did not get to {target}");
            }
            var to = (target - Avatar.Transform.Position) with { Y = 0 };
            if (to.Length() < within)
            {
                return;
            }
            // Far off, a full push (running); close by, half a push (walking), for as long as the rest of the way takes.
            var far = to.Length() > 0.25f;
            TurnToward(app, target);
            app.WalkWithTheJoystick(Stick(target) * (far ? 1 : 0.5f), (int)Math.Clamp((to.Length() - 0.05f) * (far ? 1200 : 2400), 0, 250));
        }
    }
}
