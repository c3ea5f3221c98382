namespace Pomelin.Engine.Configuration;

/// <summary>How the browser finds its way back into the app after a sign-in.</summary>
public sealed record LinkSettings
{
    public const int DefaultSignInTimeoutSeconds = 300;

    /// <summary>Key "Links:RegisterScheme": whether the program makes itself the desktop's handler of its links at start ("false" in tests).</summary>
    public bool RegisterScheme { get; init; } = true;

    /// <summary>Key "Links:LoopbackPort": the port of the loopback redirect; 0 takes any free port.</summary>
    public int LoopbackPort { get; init; }

    /// <summary>Key "Links:SignInTimeoutSeconds": how long a browser sign-in waits for its redirect.</summary>
    public int SignInTimeoutSeconds { get; init; } = DefaultSignInTimeoutSeconds;
}
