using System.Text;

namespace Pomelin.Avatar.Files;

/// <summary>
/// Reads the file name parameters of a "content-disposition" header value (RFC 6266): "filename*" in the extended
/// form of RFC 5987 (charset'language'percent-encoded) and the plain "filename" as a token or quoted string.
/// </summary>
public static class ContentDispositionFileName
{
    /// <summary>The header's file name parameters by lower-cased name; a malformed header is a <see cref="FormatException"/>.</summary>
    public static IReadOnlyDictionary<string, string> ReadParameters(string headerValue)
    {
        ArgumentNullException.ThrowIfNull(headerValue);
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var parts = SplitOutsideQuotes(headerValue);
        // The first part is the disposition type ("attachment", "inline"), which does not change the name.
        foreach (var part in parts.Skip(1))
        {
            var text = part.Trim();
            if (!text.StartsWith("filename", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            var equals = text.IndexOf('=');
            if (equals < 0)
            {
                throw new FormatException($"The parameter \"{text}\" has no value.");
            }
            var name = text[..equals].Trim().ToLowerInvariant();
            var value = Unquote(text[(equals + 1)..].Trim());
            if (!parameters.TryAdd(name, value))
            {
                throw new FormatException($"The parameter \"{name}\" occurs twice.");
            }
        }
        return parameters;
    }

    /// <summary>
    /// The name an RFC 5987 extended value carries, decoded by its character set (UTF-8 or ISO-8859-1); none when the
    /// value is not in that form.
    /// </summary>
    public static string? DecodeExtendedValue(string value)
    {
        var pieces = value.Split('\'');
        if (pieces.Length != 3)
        {
            return null;
        }
        Encoding encoding;
        if (pieces[0].Equals("UTF-8", StringComparison.OrdinalIgnoreCase))
        {
            encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        }
        else if (pieces[0].Equals("ISO-8859-1", StringComparison.OrdinalIgnoreCase))
        {
            encoding = Encoding.Latin1;
        }
        else
        {
            return null;
        }
        var bytes = new List<byte>(pieces[2].Length);
        var encoded = pieces[2];
        for (var i = 0; i < encoded.Length; i++)
        {
            var c = encoded[i];
            if (c == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                {
                    return null;
                }
                bytes.Add(Convert.ToByte(encoded.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > ' ' && c < 0x7F)
            {
                bytes.Add((byte)c);
            }
            else
            {
                return null;
            }
        }
        try
        {
            return encoding.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static List<string> SplitOutsideQuotes(string value)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (quoted && c == '\\' && i + 1 < value.Length)
            {
                current.Append(c).Append(value[++i]);
                continue;
            }
            if (c == '"')
            {
                quoted = !quoted;
            }
            if (c == ';' && !quoted)
            {
                parts.Add(current.ToString());
                current.Clear();
                continue;
            }
            current.Append(c);
        }
        if (quoted)
        {
            throw new FormatException("A quoted string is not closed.");
        }
        parts.Add(current.ToString());
        return parts;
    }

    // A quoted string loses its quotes and backslash escapes; a token stays as it is.
    private static string Unquote(string value)
    {
        if (!value.StartsWith('"'))
        {
            return value;
        }
        if (value.Length < 2 || !value.EndsWith('"'))
        {
            throw new FormatException("A quoted string is not closed.");
        }
        var inner = value[1..^1];
        var builder = new StringBuilder(inner.Length);
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '\\' && i + 1 < inner.Length)
            {
                i++;
            }
            builder.Append(inner[i]);
        }
        return builder.ToString();
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
