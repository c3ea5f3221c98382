using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>One motion: a normal motion (category 0) or a locomotion motion (category 1).</summary>
public class Motion
{
    [JsonProperty("id")]
    public string? Id;

    [JsonProperty("category")]
    public int Category;

    /// <summary>"walk", "run", "jump", "short", "long" or "pose".</summary>
    [JsonProperty("kind")]
    public string? Kind;

    [JsonProperty("animationClipName")]
    public string? AnimationClipName;

    [JsonProperty("name")]
    public string? Name;

    /// <summary>An icon address, or a resource path for the built-in motions.</summary>
    [JsonProperty("icon")]
    public string? Icon;

    /// <summary>An asset-bundle address, or a resource path for the built-in motions.</summary>
    [JsonProperty("asset")]
    public string? Asset;

    [JsonProperty("assetVersion")]
    public uint AssetVersion;

    [JsonProperty("isLoop")]
    public bool IsLoop;
}
