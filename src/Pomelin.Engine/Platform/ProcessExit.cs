namespace Pomelin.Engine.Platform;

/// <summary>
/// How a program run to its end ended: its exit code, the last non-blank line of its error output and, when it was
/// asked for, its standard output.
/// </summary>
public sealed record ProcessExit(int ExitCode, string? LastErrorLine, string StandardOutput = "")
{
    /// <summary>What is kept of a program's standard output; the rest is read and dropped.</summary>
    public const int MaxStandardOutputChars = 64 * 1024;
}
