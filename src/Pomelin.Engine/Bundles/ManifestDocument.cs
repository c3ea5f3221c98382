/*
 * Carries manifest fields between JSON text and BundleManifest, which fills it in ToJson and reads
 * it in Parse; it tests nothing itself.
 */
using Newtonsoft.Json;

namespace Pomelin.Engine.Bundles;

/// <summary>The manifest as JSON holds it, before checking; <see cref="BundleManifest"/> is the checked form.</summary>
internal sealed class ManifestDocument
{
    [JsonProperty("formatVersion")]
    public int FormatVersion { get; set; }

    [JsonProperty("name")]
    public string? Name { get; set; }

    /// <summary>
    /// Nullable at both levels because JSON may omit the list or hold null in it; Parse refuses
    /// both.
    /// </summary>
    [JsonProperty("assets")]
    public List<Asset?>? Assets { get; set; }

    internal sealed class Asset
    {
        [JsonProperty("name")]
        public string? Name { get; set; }

        [JsonProperty("kind")]
        public string? Kind { get; set; }

        [JsonProperty("path")]
        public string? Path { get; set; }

        [JsonProperty("size")]
        public long Size { get; set; }

        [JsonProperty("sha256")]
        public string? Sha256 { get; set; }
    }
}
