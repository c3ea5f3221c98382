namespace Pomelin.Engine.Platform;

/// <summary>How a program run to its end ended: its exit code and the last non-blank line of its error output.</summary>
public sealed record ProcessExit(int ExitCode, string? LastErrorLine);
