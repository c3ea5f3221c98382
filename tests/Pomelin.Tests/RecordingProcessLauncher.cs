using Pomelin.Engine.Platform;

namespace Pomelin.Tests;

/// <summary>
/// Keeps every program started without waiting instead of starting it, so no test opens a browser; programs run to
/// their end (the FBX importer) are kept and then run by the real launcher.
/// </summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    private readonly ProcessLauncher m_Launcher = new();

    public List<(string Executable, IReadOnlyList<string> Arguments)> Launches { get; } = new();

    public List<(string Executable, IReadOnlyList<string> Arguments, IReadOnlyDictionary<string, string> Environment)> Runs { get; } = new();

    /// <summary>When set, a run is kept and ends with what this gives (or throws) instead of starting the program.</summary>
    public Func<ProcessExit>? RunOutcome { get; set; }

    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
        Launches.Add((executable, arguments.ToArray()));
        return true;
    }

    public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel)
    {
        // The importer runs its program from a worker thread.
        lock (Runs)
        {
            Runs.Add((executable, arguments.ToArray(), new Dictionary<string, string>(environment ?? new Dictionary<string, string>())));
        }
        return RunOutcome is { } outcome
            ? Task.FromResult(outcome())
            : m_Launcher.RunAsync(executable, arguments, environment, cancel);
    }

    /// <summary>Runs the program (a file chooser); the runs are kept with <see cref="Runs"/>.</summary>
    public Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
        CancellationToken cancel)
    {
        lock (Runs)
        {
            Runs.Add((executable, arguments.ToArray(), new Dictionary<string, string>()));
        }
        return m_Launcher.RunForOutputAsync(executable, arguments, timeout, cancel);
    }

    /// <summary>Starts the program for real (ffmpeg of the recorder and the microphone); kept with <see cref="Runs"/>.</summary>
    public IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments)
    {
        lock (Runs)
        {
            Runs.Add((executable, arguments.ToArray(), new Dictionary<string, string>()));
        }
        return m_Launcher.StartStreaming(executable, arguments);
    }
}
