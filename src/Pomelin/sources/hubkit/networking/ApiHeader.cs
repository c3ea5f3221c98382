namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The headers of every REST call: the caller's extra headers, the access token and the API version.</summary>
public sealed class ApiHeader : HttpHeader
{
    public const string ApiVersionKey = "X-Api-Version";
    public const string ApiVersion = "6";
    public const string AuthorizationKey = "Authorization";

    /// <summary>
    /// A copy of <paramref name="headers"/> with "Authorization" set to the bearer token when one is given and
    /// "X-Api-Version" set to the version; both replace a header of the same name among the extra ones.
    /// </summary>
    public static ApiHeader GenerateHeader(IReadOnlyDictionary<string, string>? headers, string? currentAccessToken)
    {
        var header = new ApiHeader();
        foreach (var (key, value) in headers ?? new Dictionary<string, string>())
        {
            header.Header[key] = value;
        }
        if (!string.IsNullOrEmpty(currentAccessToken))
        {
            header.Header[AuthorizationKey] = "Bearer " + currentAccessToken;
        }
        header.Header[ApiVersionKey] = ApiVersion;
        return header;
    }
}
