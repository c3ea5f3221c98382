using System.Text;
using Newtonsoft.Json;

namespace Pomelin.Engine.Net;

/// <summary>
/// What of a response body may go to a log or an error message: its start as compact JSON with the value of every
/// member that could hold a credential masked, and its length when that start is not all of it. A body that is not
/// JSON cannot be masked, so only its length shows.
/// </summary>
public static class LoggedBody
{
    public const string Mask = "********";

    /// <summary>Characters of the masked body shown before the rest is cut off.</summary>
    public const int MaxShownChars = 500;

    // Only the start of a body is read, so describing a huge body costs no more than describing a small one.
    private const int MaxReadChars = 4096;

    private const int MaxDepth = 64;

    private static readonly string[] s_SecretNameParts =
        { "password", "token", "secret", "cookie", "session", "authorization" };

    /// <summary>The text as it may be shown; "" for an empty text.</summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? "" : Describe(new StringReader(text), Encoding.UTF8.GetByteCount(text));
    }

    /// <summary>The response's body as it may be shown; "" for an empty body.</summary>
    public static string Of(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.Bytes.Length == 0)
        {
            return "";
        }
        using var reader = response.OpenText();
        return Describe(reader, response.Bytes.Length);
    }

    private static string Describe(TextReader body, long byteCount)
    {
        var head = new char[MaxReadChars];
        var read = body.ReadBlock(head, 0, head.Length);
        var shown = new StringWriter();
        bool complete;
        using (var reader = new JsonTextReader(new StringReader(new string(head, 0, read)))
               {
                   MaxDepth = MaxDepth,
                   DateParseHandling = DateParseHandling.None,
                   FloatParseHandling = FloatParseHandling.Decimal,
               })
        using (var writer = new JsonTextWriter(shown) { Formatting = Formatting.None, AutoCompleteOnClose = false })
        {
            try
            {
                if (!reader.Read())
                {
                    return NotJson(byteCount);
                }
            }
            catch (JsonException)
            {
                return NotJson(byteCount);
            }
            complete = CopyMasked(reader, writer, shown);
            writer.Flush();
        }
        var text = shown.ToString();
        if (complete && read < MaxReadChars && text.Length <= MaxShownChars)
        {
            return text;
        }
        return text[..Math.Min(text.Length, MaxShownChars)] + $"… ({byteCount} bytes)";
    }

    /// <summary>
    /// Copies tokens until the body ends after a whole document (true) or breaks off, is malformed or the shown text is
    /// long enough (false). A secret member's value is written only as the mask.
    /// </summary>
    private static bool CopyMasked(JsonTextReader reader, JsonTextWriter writer, StringWriter shown)
    {
        try
        {
            do
            {
                if (reader.TokenType == JsonToken.PropertyName && IsSecret((string)reader.Value!))
                {
                    writer.WritePropertyName((string)reader.Value!);
                    reader.Read();
                    reader.Skip();
                    writer.WriteValue(Mask);
                }
                else
                {
                    writer.WriteToken(reader, writeChildren: false);
                }
                writer.Flush();
                if (shown.GetStringBuilder().Length > MaxShownChars)
                {
                    return false;
                }
            }
            while (reader.Read());
            // The reader may simply run out in the middle of a document; only a closed one is whole.
            return writer.WriteState == WriteState.Start;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsSecret(string name) =>
        s_SecretNameParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase));

    private static string NotJson(long byteCount) => $"(a body of {byteCount} bytes that is not JSON)";
}
