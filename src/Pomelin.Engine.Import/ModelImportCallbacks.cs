namespace Pomelin.Engine.Import;

/// <summary>What an import reports while it runs; every callback is called on the main thread.</summary>
public sealed record ModelImportCallbacks
{
    /// <summary>A named loading step begins ("LoadTextures", ..., "VRMLoadFirstPerson", then "BuildObjects" when importing); disposing the token marks its end.</summary>
    public Func<string, IDisposable?>? StepStarted { get; init; }

    /// <summary>The fraction of steps done, 0 to 1, after each step.</summary>
    public Action<float>? Progress { get; init; }

    /// <summary>The import failed; the same exception is then thrown to the awaiting caller.</summary>
    public Action<ModelImportException>? Error { get; init; }
}
