using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>
/// The parameters of a request in the order added. A key added twice is sent twice, which is how list parameters such
/// as "ids[]" travel.
/// </summary>
public sealed class HttpForm
{
    public const string UrlEncodedContentType = "application/x-www-form-urlencoded";
    public const string MultipartContentType = "multipart/form-data";

    private readonly List<HttpFormField> m_Fields = new();

    public IReadOnlyList<HttpFormField> Fields => m_Fields;

    /// <summary>Whether the form holds a binary part, and so is sent as "multipart/form-data".</summary>
    public bool HasBinaryPart => m_Fields.Any(entry => entry.IsBinary);

    public string ContentType => HasBinaryPart ? MultipartContentType : UrlEncodedContentType;

    public void AddField(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        m_Fields.Add(new HttpFormField(key, text, null));
    }

    public void AddBinaryData(string key, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bytes);
        m_Fields.Add(new HttpFormField(key, null, bytes));
    }

    /// <summary>
    /// The text fields as "key=value" pairs joined by "&amp;", each part percent-encoded from UTF-8 (a blank is always
    /// "%20"); empty for an empty form.
    /// </summary>
    public string ToUrlEncoded()
    {
        if (HasBinaryPart)
        {
            throw new InvalidOperationException("A form with a binary part is sent as multipart/form-data, not URL-encoded.");
        }
        return string.Join("&", m_Fields.Select(entry => QueryText.Encode(entry.Key) + "=" + QueryText.Encode(entry.Text!)));
    }

    /// <summary>The form as a request body: URL-encoded text, or multipart when it holds a binary part.</summary>
    public HttpBody ToBody()
    {
        if (!HasBinaryPart)
        {
            return new RawBody(System.Text.Encoding.UTF8.GetBytes(ToUrlEncoded()), UrlEncodedContentType);
        }
        return new MultipartBody(m_Fields.Select(entry => entry.IsBinary
            ? MultipartPart.File(entry.Key, entry.Bytes!, entry.Key)
            : MultipartPart.Text(entry.Key, entry.Text!)).ToArray());
    }
}
