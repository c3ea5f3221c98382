namespace Pomelin.Shell;

/// <summary>
/// What the splash message needs of the start-up initialiser in its scene: whether the start-up sequence has ended,
/// and the terms step that waits for it.
/// </summary>
public interface IUserInitializer
{
    bool IsInitialized { get; }

    /// <summary>Waits until the start-up sequence has ended, then asks for the terms of use if never agreed.</summary>
    Task ShowTermsIfNeeded();
}
