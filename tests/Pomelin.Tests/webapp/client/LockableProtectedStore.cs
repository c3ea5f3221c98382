using Pomelin.Engine.Storage;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>
/// A protected store in memory that can be locked, as a keyring is behind its unlock prompt: while locked it still
/// reads, but every write and deletion fails as the real stores fail.
/// </summary>
public sealed class LockableProtectedStore : IProtectedStore
{
    private readonly InMemoryProtectedStore m_Secrets = new();

    public bool IsLocked { get; set; }

    public Task<string?> GetAsync(string key, CancellationToken cancellationToken = default) =>
        m_Secrets.GetAsync(key, cancellationToken);

    public Task SetAsync(string key, string secret, CancellationToken cancellationToken = default) =>
        IsLocked ? Refused() : m_Secrets.SetAsync(key, secret, cancellationToken);

    public Task DeleteAsync(string key, CancellationToken cancellationToken = default) =>
        IsLocked ? Refused() : m_Secrets.DeleteAsync(key, cancellationToken);

    private static Task Refused() => Task.FromException(new ProtectedStoreException("The keyring is locked."));
}
