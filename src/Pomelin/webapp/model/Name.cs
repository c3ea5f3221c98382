using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>A name in English and Japanese.</summary>
public class Name
{
    [JsonProperty("en")]
    public string? En;

    [JsonProperty("ja")]
    public string? Ja;

    /// <summary>The two texts by language code, "en" first.</summary>
    public Dictionary<string, string?> ToDictionary() => new() { ["en"] = En, ["ja"] = Ja };
}
