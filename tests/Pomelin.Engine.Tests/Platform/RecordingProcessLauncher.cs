/*
 * Stands in for the process launcher in tests: Start adds the call to Launches and answers with
 * Result, so a test can check what would have run and choose success or failure beforehand. The
 * waiting and streaming calls throw.
 */
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Tests.Platform;

/// <summary>Keeps every launch instead of starting anything.</summary>
internal sealed class RecordingProcessLauncher : IProcessLauncher
{
    public List<(string Executable, IReadOnlyList<string> Arguments)> Launches { get; } = new();

    public bool Result { get; set; } = true;

    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
        // The arguments are copied, so a caller that changes its list later does not alter the
        // record.
        Launches.Add((executable, arguments.ToArray()));
        return Result;
    }

    public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel) =>
        throw new NotSupportedException("This fake only records programs started without waiting.");

    public Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
        CancellationToken cancel) =>
        throw new NotSupportedException("This fake only records programs started without waiting.");

    public IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments) =>
        throw new NotSupportedException("This fake only records programs started without waiting.");
}
