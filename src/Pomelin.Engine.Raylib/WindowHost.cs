using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib.Audio;
using Pomelin.Engine.Raylib.Input;
using Pomelin.Engine.Raylib.Rendering;
using Pomelin.Engine.Raylib.UI;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib;

/// <summary>
/// Runs the engine in a raylib window: opens the window (after checking the X display), installs the window's
/// input, clipboard, graphics and sound, and drives <see cref="EngineRuntime.RunFrame"/> with real frame times
/// (<see cref="Run"/>) or a fixed step (<see cref="Step"/>, for tests and tools). Creating a host resets all
/// static state; its thread is the main thread, and the GL context belongs to it.
///
/// A frame is presented when the next one starts drawing, so between frames the window's back buffer holds the
/// last complete frame: screen captures and <see cref="Screenshots"/> work at any point between or during frames.
/// The 3D scene draws at <see cref="Graphics.SceneRenderOrder"/> of the render stage; render-stage hooks with a
/// higher order draw over it with raylib's 2D drawing, the interface (<see cref="UiSystem"/>) among them.
/// </summary>
public sealed class WindowHost : IEngineHost
{
    /// <summary>Render-stage order where a frame starts drawing (before the scene).</summary>
    public const int BeginFrameOrder = Graphics.SceneRenderOrder - 1000;

    private readonly SynchronizationContext? m_PreviousContext;
    private readonly RaylibGraphicsDevice m_Graphics;
    private readonly RaylibAudioDevice? m_Audio;
    private readonly RaylibUiRenderer m_Ui;
    private readonly RaylibInputDevice m_Input;
    private readonly WindowOptions m_Options;
    private bool m_FramePending;
    private bool m_Focused = true;
    private bool m_Minimised;
    private bool m_Disposed;

    public WindowHost(WindowOptions? options = null)
    {
        m_Options = options ?? new WindowOptions();
        X11Display.EnsureAvailable();
        StaticState.ResetAll();

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(m_Options.Resizable ? ConfigFlags.ResizableWindow : 0);
        var placement = InitialPlacement(m_Options);
        RL.InitWindow(placement.Width, placement.Height, m_Options.Title);
        if (!RL.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened (OpenGL 3.3 is needed; install libgl1-mesa-dri for software rendering)");
        }
        if (m_Options.FitToWorkArea)
        {
            RL.SetWindowPosition(placement.X, placement.Y);
        }
        // Escape is the app's back key, not a way out.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(m_Options.TargetFps);

        Runtime = new EngineRuntime();
        m_PreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Context);
        FrameLength = TimeSpan.FromMilliseconds(m_Options.StepMilliseconds);

        Screen.SetSize(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
        m_Input = new RaylibInputDevice();
        InputState.Install(m_Input, new MouseTouchEmulator());
        Pomelin.Engine.UI.Controls.Clipboard.Install(new RaylibClipboard());
        m_Graphics = new RaylibGraphicsDevice();
        Graphics.Install(m_Graphics);
        // The interface draws in its own render-stage pass, after the scene's.
        m_Ui = new RaylibUiRenderer(m_Graphics.TargetColour, m_Graphics.TargetFramebuffer);
        UiSystem.Renderer = m_Ui;
        m_Audio = m_Options.Audio ? RaylibAudioDevice.TryOpen() : null;
        if (m_Options.Audio && m_Audio is null)
        {
            Log.Warning("No sound device could be opened; the app runs silently.");
        }
        AudioSystem.Install(m_Audio ?? (IAudioDevice)new NullAudioDevice());
        Runtime.AddHook(FrameStage.Render, BeginFrame, BeginFrameOrder);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The remembered size, else the one asked for, shrunk into the screen's work area and centred in it.</summary>
    private static ScreenArea InitialPlacement(WindowOptions options)
    {
        var (width, height) = (options.SizeFile is { } file ? WindowSizeFile.Read(file) : null)
            ?? (options.Width, options.Height);
        if (options.FitToWorkArea && X11WorkArea.TryRead() is { } area)
        {
            return WindowFit.Fit(width, height, area.Area, area.FromWindowManager);
        }
        return new ScreenArea(0, 0, width, height);
    }

    /// <summary>How much the clock moves per <see cref="Step"/>.</summary>
    public TimeSpan FrameLength { get; set; }

    internal RaylibGraphicsDevice GraphicsDevice => m_Graphics;

    /// <summary>Runs this many frames on the fixed clock.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(FrameLength);
        }
    }

    public void RunUntil(Func<bool> condition, int maxFrames = HostWaits.DefaultMaxFrames) =>
        HostWaits.RunUntil(this, condition, maxFrames);

    /// <summary>
    /// Like <see cref="RunUntil"/>, for work that finishes on other threads, sockets, processes or the display
    /// server: between frames the host waits a little for callbacks to be queued. Bounded by real time.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, TimeSpan? timeout = null) =>
        HostWaits.RunUntilReal(this, condition, timeout);

    /// <summary>Runs frames with real frame times until the window is closed or the application quits.</summary>
    public void Run() => Run(() => false);

    /// <summary>As <see cref="Run()"/>, and also stops after the first frame at whose end <paramref name="done"/> holds.</summary>
    public void Run(Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The window loop is the one place that reads a real clock: it turns wall time into frame lengths.
#pragma warning disable RS0030
        var previous = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Application.IsQuitting)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            var delta = System.Diagnostics.Stopwatch.GetElapsedTime(previous, now);
            previous = now;
#pragma warning restore RS0030
            RunFrame(delta);
            if (done())
            {
                return;
            }
        }
    }

    /// <summary>Writes the last drawn frame as a PNG.</summary>
    public void SaveScreenshot(string path) => Screenshots.Save(path);

    private void RunFrame(TimeSpan delta)
    {
        if (RL.WindowShouldClose() && !Application.IsQuitting)
        {
            Application.Quit();
        }
        TrackWindow();
        HostFrame.Run(Runtime, delta);
    }

    /// <summary>Size as the screen, focus as application focus, minimised as application pause.</summary>
    private void TrackWindow()
    {
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        if (width > 0 && height > 0 && (width != Screen.Width || height != Screen.Height))
        {
            Screen.SetSize(width, height);
        }
        var focused = RL.IsWindowFocused();
        if (focused != m_Focused)
        {
            m_Focused = focused;
            Application.NotifyFocus(focused);
        }
        var minimised = RL.IsWindowMinimized();
        if (minimised != m_Minimised)
        {
            m_Minimised = minimised;
            Application.NotifyPause(minimised);
        }
    }

    private void BeginFrame()
    {
        // Present the previous frame (this also polls window events), then start this one.
        if (m_FramePending)
        {
            RL.EndDrawing();
        }
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        m_FramePending = true;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        if (!Application.IsQuitting)
        {
            Application.Quit();
        }
        if (m_FramePending)
        {
            RL.EndDrawing();
        }
        if (m_Options.SizeFile is { } sizeFile && !RL.IsWindowMinimized())
        {
            WindowSizeFile.Write(sizeFile, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
        m_Graphics.Dispose();
        m_Ui.Dispose();
        m_Input.Dispose();
        m_Audio?.Dispose();
        Runtime.Dispose();
        RL.CloseWindow();
        SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        StaticState.ResetAll();
    }
}
