namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The headers of one request. Names compare without regard to case, as HTTP has them.</summary>
public class HttpHeader
{
    private Dictionary<string, string> m_Header = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The headers by name; setting it replaces them all with a copy of the given ones.</summary>
    public Dictionary<string, string> Header
    {
        get => m_Header;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_Header = new Dictionary<string, string>(value, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Adds a header; a name already present is an <see cref="ArgumentException"/>.</summary>
    public void AddHeaderValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_Header.Add(key, value);
    }

    public void DeleteHeaderKey(string key) => m_Header.Remove(key);
}
