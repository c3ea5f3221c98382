using Newtonsoft.Json;

namespace Pomelin.Service.Entity;

/// <summary>The error body the web service sends with a failing status.</summary>
public class WebAppErrorResponse
{
    [JsonProperty("code")]
    public int Code;

    /// <summary>The service's own words; never shown to the user as they are.</summary>
    [JsonProperty("message")]
    public string? Message;
}
