/*
 * Keeps values in a dictionary behind one lock, so calls from several threads take turns; a bad
 * key or null value is refused before the lock is taken.
 */
namespace Pomelin.Engine.Storage;

/// <summary>Preferences held in memory only; for tests and for runs that must leave nothing behind.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    private readonly object m_Lock = new();
    /// <summary>
    /// Ordinal comparison keeps keys that differ only in case, such as "a" and "A", apart.
    /// </summary>
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    public string Get(string key)
    {
        PreferenceKey.Check(key);
        lock (m_Lock)
        {
            // A missing key and a stored "" both read as ""; Has tells them apart.
            return m_Values.GetValueOrDefault(key, "");
        }
    }

    public void Set(string key, string value)
    {
        PreferenceKey.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (m_Lock)
        {
            m_Values[key] = value;
        }
    }

    public bool Has(string key)
    {
        PreferenceKey.Check(key);
        lock (m_Lock)
        {
            return m_Values.ContainsKey(key);
        }
    }

    public void Delete(string key)
    {
        PreferenceKey.Check(key);
        lock (m_Lock)
        {
            m_Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Values.Clear();
        }
    }
}
