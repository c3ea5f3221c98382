using System.Collections.Specialized;

namespace Pomelin.Sources.Sketchfab;

public static class HttpUtils
{
    /// <summary>
    /// A text of "name=value" pairs joined by "&amp;" as a multi-valued collection: a piece without "=" is a value
    /// without a name; names and values are URL-unescaped with "+" as a blank; a value is split at "," and each part
    /// added under its name, so a look-up gives them joined with "," again.
    /// </summary>
    public static NameValueCollection ParseQueryString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var values = new NameValueCollection(StringComparer.Ordinal);
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            var name = parts.Length == 1 ? null : Unescape(parts[0]);
            var value = Unescape(parts.Length == 1 ? parts[0] : parts[1]);
            foreach (var part in value.Split(','))
            {
                values.Add(name, part);
            }
        }
        return values;
    }

    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
