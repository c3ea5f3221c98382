namespace Pomelin.Engine.Platform;

/// <summary>Starts a program with an argument list. No shell is involved, so no argument is ever parsed as a command.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="executable"/> and does not wait for it; false (and a log line) when it could not start.</summary>
    bool Start(string executable, IReadOnlyList<string> arguments);

    /// <summary>
    /// Runs <paramref name="executable"/> to its end, with <paramref name="environment"/> added to this process's
    /// own, and says how it ended; its standard output is read and dropped. Cancelling kills it and whatever it
    /// started, then throws <see cref="OperationCanceledException"/>. A program that cannot be started throws
    /// <see cref="System.ComponentModel.Win32Exception"/>.
    /// </summary>
    Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel);

    /// <summary>
    /// Runs <paramref name="executable"/> to its end like <see cref="RunAsync"/>, and keeps its standard output in
    /// <see cref="ProcessExit.StandardOutput"/> (the first <see cref="ProcessExit.MaxStandardOutputChars"/>
    /// characters). One still running after <paramref name="timeout"/> is killed with what it started, and
    /// <see cref="TimeoutException"/> is thrown.
    /// </summary>
    Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
        CancellationToken cancel);

    /// <summary>
    /// Starts <paramref name="executable"/> with its standard input and output as byte streams for the caller, its
    /// error output read and only the last line kept. A program that cannot be started throws
    /// <see cref="System.ComponentModel.Win32Exception"/>.
    /// </summary>
    IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments);
}
