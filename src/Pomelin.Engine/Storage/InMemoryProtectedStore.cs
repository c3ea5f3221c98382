/*
 * Keeps secrets in a concurrent dictionary, so no lock is needed around its single-step
 * operations; each method finishes its work before returning a completed task, and the
 * cancellation token is not consulted.
 */
using System.Collections.Concurrent;

namespace Pomelin.Engine.Storage;

/// <summary>A protected store in memory only; the test double.</summary>
public sealed class InMemoryProtectedStore : IProtectedStore
{
    private readonly ConcurrentDictionary<string, string> m_Secrets = new(StringComparer.Ordinal);

    public Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return Task.FromResult(m_Secrets.TryGetValue(key, out var secret) ? secret : null);
    }

    public Task SetAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        // Without async, a bad argument throws at the call itself, not when the task is awaited.
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(secret);
        m_Secrets[key] = secret;
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // Removing an absent key succeeds too, so the result is dropped.
        m_Secrets.TryRemove(key, out _);
        return Task.CompletedTask;
    }
}
