namespace Pomelin.TestSupport;

/// <summary>
/// A fact that only a parent test runs, in a child process it starts with <paramref name="variable"/> set; run
/// anywhere else it skips, instead of passing without having done anything.
/// </summary>
public sealed class ChildProcessFactAttribute(string variable) : ConditionalFactAttribute(
    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)),
    $"runs only in the child process its parent test starts ({variable} is not set)");
