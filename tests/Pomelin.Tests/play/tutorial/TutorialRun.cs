using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Rendering;
using Pomelin.Play.AR;
using Pomelin.Play.Tutorial;
using Pomelin.Shell;
using Pomelin.Tests.Shell.Analytics;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>
/// The whole app on its first run, into play, where the tutorial opens over the seeded room; the analytics events
/// are kept and the sounds recorded. Helpers walk the tutorial's steps as a person would.
/// </summary>
public sealed class TutorialRun : IDisposable
{
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    public TutorialRun()
    {
        App = new PlayAppRun(s => s with { Analytics = Analytics });
        AudioSystem.Install(Audio);
    }

    public PlayAppRun App { get; }

    public RecordingAnalyticsService Analytics { get; } = new();

    public NullAudioDevice Audio { get; } = new();

    public Engine.Hosting.HeadlessHost Host => App.Host;

    public Engine.UI.Testing.UiDriver Driver => App.Driver;

    public static TutorialController? Controller => EngineObject.FindFirstObjectByType<TutorialController>();

    public static ARLiveWorldManager World => EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!;

    public static AvatarAdjuster? Avatar => PlayAppRun.Avatar;

    public static float MusicVolume => BGM.Instance!.GameObject.GetComponent<AudioSource>()!.Volume;

    public static bool MusicPlaying => BGM.Instance!.GameObject.GetComponent<AudioSource>()!.IsPlaying;

    /// <summary>The tutorial's events in the order sent, without their wire names' prefix.</summary>
    public IEnumerable<string> TutorialEvents => Analytics.Events.Where(e => e.StartsWith("tutorial_", StringComparison.Ordinal));

    public int SuccessSounds => Audio.Calls.Count(c => c.Action == "Play" && c.Clip == "tutorial_success");

    public bool Shows(string name) => Driver.TryFind(name) is not null;

    public void WaitFor(Func<bool> condition) => Host.RunUntilReal(condition, s_Deadline);

    public void Click(string name) => App.Click(name);

    /// <summary>First run into play, where the opening panel shows.</summary>
    public void Open()
    {
        App.FirstRunIntoPlay();
        WaitFor(() => Shows("TutorialOpeningPanel"));
    }

    /// <summary>Starts the tutorial and waits until step 1 shows the marker over the floor, the avatar parked.</summary>
    public void StartAndReachTheTap()
    {
        Click(TutorialLayout.START_BUTTON);
        WaitForTheTap();
    }

    public void WaitForTheTap() => WaitFor(() => Shows("TapAreaImage") && TapPoint is not null);

    public static GameObject? TapPoint => Named(TutorialLayout.TAP_POINT);

    public static GameObject? TapArrow => Named(TutorialLayout.TAP_ARROW);

    /// <summary>Taps the floor at the marker and waits for the avatar to stand and the step's OK to pass.</summary>
    public void TapTheMarker()
    {
        var point = TapPoint!.Transform.Position;
        var camera = Camera.Main!;
        var screen = camera.WorldToScreenPoint(point);
        var tap = new Vector2(screen.X, screen.Y);
        Assert.True(ScreenRay.Cast(camera, tap, out var hit) && hit.Collider.GameObject.Layer == Engine.AR.DepthMeshLayer.Index,
            $"the marker at {point} (screen {tap}) is not over the floor");
        Assert.False(Engine.UI.Events.UiRaycaster.IsPointerOverInterface(tap), $"a control covers the marker at {tap}");
        App.Tap(tap);
    }

    /// <summary>Waits until the step's OK badge has come and gone and the next step's hint shows.</summary>
    public void WaitForStep(string hint) => WaitFor(() => Shows(hint));

    /// <summary>A tap on the circle's guard below the ring, where nothing else is.</summary>
    public void TapTheCircleGuard()
    {
        App.Tap(new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height * 0.85f));
        Host.Advance(520);
    }

    public void PassStep1()
    {
        StartAndReachTheTap();
        TapTheMarker();
        WaitForStep("StepImage2");
    }

    public void PassStep2()
    {
        PushTheStick(1);
        Host.Step(3);
        PushTheStick(0);
        WaitForStep("StepImage3");
    }

    public void PassStep3()
    {
        Click("MotionButton0");
        WaitForStep("StepImage4");
    }

    public void PassStep4()
    {
        WaitFor(() => Avatar!.GetComponent<Pomelin.Avatar.Motion.MotionBehaviour>()!.IsIdle);
        Click("MotionButton1");
        WaitForStep("StepImage5_1");
    }

    /// <summary>Step 5 up to the counted long press, which leaves the circle open.</summary>
    public void LongPressInStep5()
    {
        WaitForStep("StepImage5_2");
        Driver.LongPress(Driver.Find("MotionButton0"), 1100);
        Host.Advance(520);
    }

    public void PassStep5()
    {
        LongPressInStep5();
        Click("MotionCircleUi/Slot0");
        WaitFor(() => Shows("TutorialFinishPanel"));
    }

    /// <summary>All five steps from the opening panel to the finish message.</summary>
    public void ToTheFinishMessage()
    {
        PassStep1();
        PassStep2();
        PassStep3();
        PassStep4();
        PassStep5();
    }

    public void PushTheStick(float x) => EngineObject.FindFirstObjectByType<TouchingJoystick>()!.input = new Vector2(x, 0);

    private static GameObject? Named(string prefix) =>
        // The marker carries its mesh itself, the arrow on a child.
        EngineObject.FindObjectsByType<MeshRenderer>()
            .SelectMany(r => new[] { r.GameObject, r.Transform.Parent?.GameObject })
            .FirstOrDefault(go => go is not null && go.Name.StartsWith(prefix, StringComparison.Ordinal) && !go.IsDestroyed);

    /// <summary>Out of sight: 1 m behind and 2 m below the camera, give or take what a motion still playing moves it.</summary>
    public static void AssertParked(Pomelin.Avatar.Adjust.AvatarAdjuster avatar)
    {
        var camera = Engine.Rendering.Camera.Main!.Transform;
        var parked = camera.Position - camera.Forward - 2 * Vector3.UnitY;
        Assert.True(Vector3.Distance(parked, avatar.Transform.Position) < 0.3f, $"the avatar at {avatar.Transform.Position} is not parked at {parked}");
    }

    public void Dispose() => App.Dispose();
}
