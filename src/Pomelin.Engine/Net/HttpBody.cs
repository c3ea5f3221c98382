/*
 * Gives request bodies a base only this assembly can extend, and checks content types when they
 * are built, not when sent.
 */
using System.Net.Http;

namespace Pomelin.Engine.Net;

/// <summary>The body of a request: <see cref="RawBody"/> or <see cref="MultipartBody"/>.</summary>
public abstract class HttpBody
{
    private protected HttpBody()
    {
    }

    /// <summary>
    /// Called anew for every hop, since releasing a message disposes its content.
    /// </summary>
    internal abstract HttpContent CreateContent();

    internal static string CheckedContentType(string contentType, string paramName)
    {
        ArgumentNullException.ThrowIfNull(contentType, paramName);
        if (!System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new ArgumentException($"Not a content type: \"{contentType}\".", paramName);
        }
        return contentType;
    }
}
