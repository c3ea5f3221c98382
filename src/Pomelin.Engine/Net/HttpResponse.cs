using System.Text;

namespace Pomelin.Engine.Net;

/// <summary>A response with a status below 400 whose body was read completely.</summary>
public sealed class HttpResponse
{
    public HttpResponse(long responseCode, ResponseHeaders headers, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(bytes);
        ResponseCode = responseCode;
        Headers = headers;
        Bytes = bytes;
    }

    public long ResponseCode { get; }

    public ResponseHeaders Headers { get; }

    /// <summary>The body as received (still compressed when the server compressed it and decompression is off).</summary>
    public byte[] Bytes { get; }

    /// <summary>The body decoded by the charset of its "Content-Type", UTF-8 when none or an unknown one is named.</summary>
    public string Text => DecodeText(Bytes, Headers);

    /// <summary>The body as text, decoded as <see cref="Text"/> is, read piece by piece rather than made into one string.</summary>
    public TextReader OpenText() =>
        new StreamReader(new MemoryStream(Bytes, writable: false), TextEncoding(Headers), detectEncodingFromByteOrderMarks: false);

    internal static string DecodeText(byte[] bytes, ResponseHeaders headers) => TextEncoding(headers).GetString(bytes);

    private static Encoding TextEncoding(ResponseHeaders headers)
    {
        var encoding = Encoding.UTF8;
        var contentType = headers.Get("Content-Type");
        if (contentType is not null
            && System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var mediaType)
            && !string.IsNullOrEmpty(mediaType.CharSet))
        {
            try
            {
                encoding = Encoding.GetEncoding(mediaType.CharSet.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is the best guess for the services we talk to.
            }
        }
        return encoding;
    }
}
