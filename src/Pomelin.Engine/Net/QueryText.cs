namespace Pomelin.Engine.Net;

/// <summary>Percent-encoding of query texts by RFC 3986.</summary>
public static class QueryText
{
    /// <summary>
    /// Keeps the unreserved characters (letters, digits, "-", ".", "_", "~") and writes every other character as
    /// "%XX" of its UTF-8 bytes, so a blank becomes "%20" and "&amp;" becomes "%26".
    /// </summary>
    public static string Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.EscapeDataString(text);
    }

    /// <summary>
    /// The address followed by "?" (or "&amp;" when it already has a query) and the pairs in the given order,
    /// each as encoded key, "=" and encoded value, joined by "&amp;".
    /// </summary>
    public static string Append(string url, IEnumerable<KeyValuePair<string, string>> pairs)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(pairs);
        var query = string.Join("&", pairs.Select(p => Encode(p.Key) + "=" + Encode(p.Value)));
        if (query.Length == 0)
        {
            return url;
        }
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query;
    }
}
