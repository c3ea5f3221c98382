namespace Pomelin.Sources.HubKit.Storage;

/// <summary>
/// Keyed access to a list of pairs that is kept as a plain list, so the list serialises as it stands. Keys compare
/// exactly; the first pair with a key is the one used.
/// </summary>
public sealed class SerializableHashOperator<TPair, TValue> : ISerializableHash<TPair, TValue>
    where TPair : SerializablePair<TValue>, new()
{
    private readonly List<TPair> m_Pairs;

    public SerializableHashOperator(List<TPair> pairs)
    {
        m_Pairs = pairs ?? throw new ArgumentNullException(nameof(pairs));
    }

    public TValue? this[string key]
    {
        get
        {
            var index = IndexOf(key);
            return index < 0 ? default : m_Pairs[index].Value;
        }
        set
        {
            var index = IndexOf(key);
            if (index < 0)
            {
                m_Pairs.Add(new TPair { Key = key, Value = value });
            }
            else
            {
                m_Pairs[index].Value = value;
            }
        }
    }

    public bool Remove(string key)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            return false;
        }
        m_Pairs.RemoveAt(index);
        return true;
    }

    public TPair[] ToArray() => m_Pairs.ToArray();

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Pairs.FindIndex(pair => string.Equals(pair.Key, key, StringComparison.Ordinal));
    }
}
