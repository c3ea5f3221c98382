namespace Pomelin.Engine.Storage;

/// <summary>
/// The platform's protected storage for credentials (the login cookie, OAuth tokens). Secrets kept here never go to
/// the preferences store or the log.
/// </summary>
public interface IProtectedStore
{
    /// <summary>The secret stored under <paramref name="key"/>, or null when there is none.</summary>
    Task<string?> GetAsync(string key, CancellationToken cancellationToken = default);

    /// <summary>Stores <paramref name="secret"/> under <paramref name="key"/>, replacing any secret there.</summary>
    Task SetAsync(string key, string secret, CancellationToken cancellationToken = default);

    /// <summary>Removes the secret under <paramref name="key"/>; nothing happens when there is none.</summary>
    Task DeleteAsync(string key, CancellationToken cancellationToken = default);
}
