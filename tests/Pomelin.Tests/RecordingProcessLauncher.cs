using Pomelin.Engine.Platform;

namespace Pomelin.Tests;

/// <summary>Keeps every launch instead of starting anything.</summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    public List<(string Executable, IReadOnlyList<string> Arguments)> Launches { get; } = new();

    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
        Launches.Add((executable, arguments.ToArray()));
        return true;
    }

    public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel) =>
        throw new NotSupportedException("This fake only records programs started without waiting.");
}
