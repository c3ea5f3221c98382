using System.Net.Http;
using System.Text;

namespace Pomelin.Engine.Net;

/// <summary>A multipart/form-data body (RFC 7578); the boundary is chosen when it is sent.</summary>
public sealed class MultipartBody : HttpBody
{
    public MultipartBody(IReadOnlyList<MultipartPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0)
        {
            throw new ArgumentException("A multipart body needs at least one part.", nameof(parts));
        }
        if (parts.Any(p => p is null))
        {
            throw new ArgumentException("A multipart part is missing.", nameof(parts));
        }
        Parts = parts.ToArray();
    }

    public MultipartBody(params MultipartPart[] parts)
        : this((IReadOnlyList<MultipartPart>)parts)
    {
    }

    public IReadOnlyList<MultipartPart> Parts { get; }

    internal override HttpContent CreateContent()
    {
        // Part headers go out as UTF-8 so that file names such as "アバター.vrm" arrive as written;
        // RFC 7578 forbids the "filename*" form that the default encoder would add.
        var content = new MultipartFormDataContent { HeaderEncodingSelector = (_, _) => Encoding.UTF8 };
        foreach (var part in Parts)
        {
            var section = new ByteArrayContent(part.Data);
            section.Headers.TryAddWithoutValidation("Content-Disposition", part.ContentDisposition());
            section.Headers.TryAddWithoutValidation("Content-Type", part.ContentType);
            content.Add(section);
        }
        return content;
    }
}
