using System.Numerics;
using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.EndToEnd.Peers;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Shell;
using RL = Raylib_cs.Raylib;

namespace Pomelin.EndToEnd.Runner;

/// <summary>
/// The whole app as the program composes it (<see cref="DesktopServices.Create()"/>, <see cref="PomelinApp.Start"/>
/// and the link listener), on a computer of the scenario's own, pointed at the loopback peers by its settings file, with
/// the scenario's browser first on the PATH. It runs headless on the manual clock or in a window; every step goes
/// through <see cref="UiDriver"/> as a person's mouse and keyboard would, and in the window each <see cref="Shot"/>
/// saves a screenshot to test-output/window/e2e/{scenario}/.
/// </summary>
public sealed class ScenarioApp : IDisposable
{
    /// <summary>The window's portrait size; landscape swaps the two.</summary>
    public const int Width = 360;
    public const int Height = 640;

    // Past the buttons' 500 ms guard against repeated taps.
    private const int GuardMilliseconds = 520;

    private static readonly TimeSpan s_RealTimeLimit = TimeSpan.FromSeconds(120);

    private readonly Dictionary<string, string?> m_SavedVariables = new();
    private readonly string m_Root;
    private readonly List<ScenarioComputer> m_Computers = new();
    private readonly string m_ShotFolder;
    private IDisposable? m_Links;
    private AppServices? m_Services;
    private int m_ShotNumber;
    private bool m_Disposed;

    public ScenarioApp(LoopbackPeers peers, ScenarioMode mode, string scenario)
    {
        Peers = peers;
        Mode = mode;
        Scenario = scenario;
        // The room files are written from the app's content before the first start.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        m_Root = Directory.CreateTempSubdirectory($"pomelin-e2e-{scenario}-").FullName;
        m_ShotFolder = Path.Combine(RepositoryContent.ScreenshotFolder, "e2e", scenario);
        if (mode == ScenarioMode.Window)
        {
            Directory.CreateDirectory(m_ShotFolder);
            foreach (var old in Directory.GetFiles(m_ShotFolder, "*.png"))
            {
                File.Delete(old);
            }
        }
        Browser = new ScenarioBrowser(Path.Combine(m_Root, "bin"));
        SetVariable("PATH", Path.Combine(m_Root, "bin") + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH"));
        Computer = NewComputer("computer");
    }

    public LoopbackPeers Peers { get; }

    public ScenarioMode Mode { get; }

    public string Scenario { get; }

    public ScenarioBrowser Browser { get; }

    /// <summary>The computer the next <see cref="Start"/> runs on.</summary>
    public ScenarioComputer Computer { get; set; }

    public IEngineHost Host { get; private set; } = null!;

    public UiDriver Driver { get; private set; } = null!;

    public CapturingLogSink LogSink { get; private set; } = new();

    public bool IsRunning { get; private set; }

    /// <summary>The services of the running app.</summary>
    public AppServices Services => m_Services ?? throw new InvalidOperationException("The app is not running.");

    /// <summary>Another computer of the same person, with the same settings; run it with <see cref="Computer"/>.</summary>
    public ScenarioComputer NewComputer(string name)
    {
        var computer = new ScenarioComputer(Path.Combine(m_Root, name), Peers.Settings());
        m_Computers.Add(computer);
        return computer;
    }

    /// <summary>Starts the program on <see cref="Computer"/>: its settings file written, its folders in the environment.</summary>
    public void Start()
    {
        if (IsRunning)
        {
            throw new InvalidOperationException("The app is already running.");
        }
        foreach (var (name, value) in Computer.Environment)
        {
            SetVariable(name, value);
        }
        Computer.WriteSettings();
        Host = Mode == ScenarioMode.Headless
            ? new HeadlessHost()
            : new WindowHost(new WindowOptions
            {
                Width = Width, Height = Height, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin " + Scenario,
            });
        if (Mode == ScenarioMode.Headless)
        {
            // Sounds load and play into nothing, as in the window with its audio off, so a recording still hears them.
            AudioSystem.Install(new NullAudioDevice());
        }
        LogSink = new CapturingLogSink();
        Log.SetSinks(LogSink);
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        Driver = new UiDriver(Host);
        // The driver's event system outlives the scene changes, as the app's own does.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        m_Services = DesktopServices.Create();
        PomelinApp.Start(m_Services);
        m_Links = DesktopLinks.Start(m_Services, null, DesktopLinks.SocketFolder);
        IsRunning = true;
    }

    /// <summary>Ends the program as quitting it would.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        m_Links?.Dispose();
        Host.Dispose();
        m_Services?.Dispose();
        m_Services = null;
        StaticState.ResetAll();
    }

    public void Restart()
    {
        Stop();
        Start();
    }

    // ---- Steps ------------------------------------------------------------------------------------------------

    /// <summary>Clicks the element by name or path and waits out the buttons' guard against repeated taps.</summary>
    public void Click(string pathOrName) => Click(Find(pathOrName, "click"));

    public void Click(GameObject target)
    {
        Driver.Click(target);
        Host.Advance(GuardMilliseconds);
    }

    /// <summary>Clicks the element whose label shows this text (or the button holding that label).</summary>
    public void ClickText(string text)
    {
        var label = Driver.FindByText(text);
        UiSystem.ForceLayout();
        // The label is drawn over by nothing but the button it belongs to, which takes the press.
        var top = UiRaycaster.RaycastTop(label.RectTransform().ScreenRect.Center)?.GameObject;
        Click(top is not null && label.Transform.IsChildOf(top.Transform) ? top : label);
    }

    /// <summary>Holds the pointer on the element for this long on the clock.</summary>
    public void Hold(string pathOrName, int milliseconds)
    {
        Driver.LongPress(Find(pathOrName, "hold"), milliseconds);
        Host.Advance(GuardMilliseconds);
    }

    public void Drag(string pathOrName, Vector2 delta, int steps = 5) => Driver.Drag(Find(pathOrName, "drag"), delta, steps);

    /// <summary>Types text into the focused field, as the keyboard's character input delivers it.</summary>
    public void Type(string text) => Driver.Type(text);

    public void Paste(string text) => Driver.Paste(text);

    /// <summary>Holds a finger on the joystick, pushes it by <paramref name="push"/> (1 is a full push) for this long and lets go.</summary>
    public void WalkWithTheJoystick(Vector2 push, int milliseconds)
    {
        UiSystem.ForceLayout();
        var stick = Find("Joystick/Background", "walk with").RectTransform();
        var centre = stick.ScreenRect.Center;
        Driver.Device.PointerPosition = centre;
        Driver.Device.PrimaryButton = true;
        // Held past the tap threshold, the finger opens the stick.
        Host.Advance(200);
        for (var i = 1; i <= 5; i++)
        {
            Driver.Device.PointerPosition = centre + push * stick.ScreenRect.Width / 2 * i / 5;
            Host.Step();
        }
        Host.Advance(milliseconds);
        Driver.Device.PrimaryButton = false;
        Host.Step(2);
    }

    /// <summary>Moves the simulated phone along key poses (time 0 is now), as a person walking with it would.</summary>
    public void MovePhone(params CameraKeyPose[] keys) =>
        EngineObject.FindFirstObjectByType<PhoneCamera>()!.PoseSource = new ScriptedPoseTimeline(keys);

    /// <summary>Turns the phone: landscape or portrait.</summary>
    public void TurnTo(bool landscape)
    {
        var (width, height) = landscape ? (Height, Width) : (Width, Height);
        if (Mode == ScenarioMode.Window)
        {
            RL.SetWindowSize(width, height);
            // The display server answers in its own time.
            RunUntil(() => Screen.Width == width && Screen.Height == height, "the window to turn");
        }
        else
        {
            Screen.SetSize(width * 3, height * 3);
        }
        Host.Step(10);
    }

    /// <summary>Runs this much time on the clock.</summary>
    public void Advance(int milliseconds) => Host.Advance(milliseconds);

    /// <summary>Runs frames until the condition holds, waiting between frames for work beside them; at most two minutes.</summary>
    public void RunUntil(Func<bool> condition, string what) => Reached(() => Host.RunUntilReal(condition, s_RealTimeLimit), what);

    /// <summary>Runs game-time frames until the condition holds, at most this many.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what) => Reached(() => Host.RunUntil(condition, maxFrames), what);

    /// <summary>Saves a screenshot of the window as the scenario's next step; nothing headless.</summary>
    public void Shot(string step)
    {
        if (Host is WindowHost window)
        {
            window.SaveScreenshot(Path.Combine(m_ShotFolder, $"{++m_ShotNumber:D2}-{step}.png"));
        }
    }

    public GameObject Find(string pathOrName, string toDo)
    {
        if (Driver.TryFind(pathOrName) is { } found)
        {
            return found;
        }
        Shot("failed");
        throw new UiDriverException($"nothing named '{pathOrName}' to {toDo}{Situation()}\n{Driver.DumpTree()}");
    }

    public static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Stop();
        Browser.Dispose();
        foreach (var (name, value) in m_SavedVariables)
        {
            System.Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            foreach (var computer in m_Computers)
            {
                Directory.Delete(computer.RuntimeFolder, recursive: true);
            }
            Directory.Delete(m_Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is not worth failing a scenario over.
        }
    }

    private void Reached(Action wait, string what)
    {
        try
        {
            wait();
        }
        catch (TimeoutException timeout)
        {
            Shot("failed");
            throw new TimeoutException($"waiting for {what}: {timeout.Message}{Situation()}", timeout);
        }
    }

    // The scenes, and what the app warned of, for a failure's message.
    private string Situation() =>
        "; scenes: " + string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path)) + "\n"
        + string.Join("\n", LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.ToString()));

    private void SetVariable(string name, string? value)
    {
        m_SavedVariables.TryAdd(name, System.Environment.GetEnvironmentVariable(name));
        System.Environment.SetEnvironmentVariable(name, value);
    }
}
