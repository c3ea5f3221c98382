using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers;

/// <summary>What a loopback route received, kept for the test to look at after the response went out.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string RawQuery,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public static async Task<RecordedRequest> ReadAsync(HttpRequest request)
    {
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        return WithoutBody(request) with { Body = body.ToArray() };
    }

    /// <summary>The request with an empty body, for transfers too large to keep.</summary>
    public static RecordedRequest WithoutBody(HttpRequest request)
    {
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        return new RecordedRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", headers,
            Array.Empty<byte>());
    }
}
