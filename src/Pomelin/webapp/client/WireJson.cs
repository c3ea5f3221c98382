using Newtonsoft.Json;
using Pomelin.Engine.Json;
using Pomelin.Engine.Net;

namespace Pomelin.WebApp.Client;

/// <summary>Reads the service's answers into the wire records.</summary>
internal static class WireJson
{
    /// <summary>
    /// The record in <paramref name="body"/>; a body that is not that JSON, or holds none (null, empty), is an
    /// <see cref="InvalidDataException"/> naming the call.
    /// </summary>
    public static T Read<T>(string body, string call) where T : class => Read<T>(new StringReader(body), call);

    /// <summary>The record in a response, read from its bytes as they come (see <see cref="Read{T}(string, string)"/>).</summary>
    public static T Read<T>(HttpResponse response, string call) where T : class => Read<T>(response.OpenText(), call);

    private static T Read<T>(TextReader body, string call) where T : class
    {
        T? record;
        try
        {
            using (body)
            {
                record = JsonProfile.StoredDocument.Deserialize<T>(body);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The answer to {call} is not the expected JSON: {e.Message}", e);
        }
        return record ?? throw new InvalidDataException($"The answer to {call} holds no record.");
    }

    /// <summary>The service's error body in a failure's text, or null when there is none or it is not JSON.</summary>
    public static Service.Entity.WebAppErrorResponse? ReadError(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith('{'))
        {
            return null;
        }
        try
        {
            return JsonProfile.StoredDocument.Deserialize<Service.Entity.WebAppErrorResponse>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
