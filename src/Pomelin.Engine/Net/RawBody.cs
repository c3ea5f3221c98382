/*
 * Holds a byte array and its content type, both checked at construction, and wraps them in new
 * HttpContent for each send.
 */
using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>A body sent as the given bytes with the given "Content-Type", unchanged.</summary>
public sealed class RawBody : HttpBody
{
    public RawBody(byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The array is kept, not copied, so a later change to it alters what is sent.
        Data = data;
        ContentType = CheckedContentType(contentType, nameof(contentType));
    }

    public byte[] Data { get; }

    public string ContentType { get; }

    internal override HttpContent CreateContent()
    {
        var content = new ByteArrayContent(Data);
        content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        return content;
    }
}
