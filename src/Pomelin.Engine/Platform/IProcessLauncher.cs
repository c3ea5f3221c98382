namespace Pomelin.Engine.Platform;

/// <summary>Starts a program with an argument list. No shell is involved, so no argument is ever parsed as a command.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="executable"/> and does not wait for it; false (and a log line) when it could not start.</summary>
    bool Start(string executable, IReadOnlyList<string> arguments);
}
