/*
 * Turns the raw bytes of a multipart/form-data request into parts a test can look at. ParseAsync
 * takes the boundary from the content type, walks the body with MultipartReader and copies each
 * part into a MultipartSection, so the results outlive the reader.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Pomelin.TestServers;

/// <summary>One part of a received multipart body: its headers as written on the wire and its bytes.</summary>
public sealed record MultipartSection(IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>Splits a received multipart/form-data body into its parts, the way a server reads it.</summary>
public static class MultipartSections
{
    public static async Task<IReadOnlyList<MultipartSection>> ParseAsync(string contentType, byte[] body)
    {
        var mediaType = MediaTypeHeaderValue.Parse(contentType);
        if (!mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"Not a multipart/form-data body: {contentType}");
        }
        // A quoted boundary is legal in the header, but the quotes are no part of the delimiter:
        // boundary="ab" appears in the body as --ab.
        var boundary = HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value
            ?? throw new InvalidDataException("The multipart body has no boundary.");
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var sections = new List<MultipartSection>();
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            using var bytes = new MemoryStream();
            // Read out now, because the next ReadNextSectionAsync moves the shared stream past
            // this part.
            await section.Body.CopyToAsync(bytes);
            // Names compare without case, so Header("content-type") finds "Content-Type".
            var headers = (section.Headers ?? new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>())
                .ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            sections.Add(new MultipartSection(headers, bytes.ToArray()));
        }
        return sections;
    }
}
