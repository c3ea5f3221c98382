using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Response;

/// <summary>A profile as the service may send it after a change; no call reads it.</summary>
public class UpdateProfileResponse
{
    [JsonProperty("accountName")]
    public string? AccountName;

    [JsonProperty("displayName")]
    public string? DisplayName;

    [JsonProperty("picture")]
    public string? Picture;
}
