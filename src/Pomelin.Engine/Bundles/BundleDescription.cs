using Newtonsoft.Json;
using Pomelin.Engine.Json;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// What the builder is asked to pack, as a JSON file: the bundle name and, per asset, its name, kind and path, which is
/// both the file under the source folder and the entry in the archive. Sizes and hashes are worked out by the builder.
/// </summary>
internal sealed class BundleDescription
{
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("assets")]
    public List<Asset?>? Assets { get; set; }

    public static BundleDescription Parse(string json)
    {
        BundleDescription? description;
        try
        {
            description = JsonProfile.StoredDocument.Deserialize<BundleDescription>(json);
        }
        catch (JsonException e)
        {
            throw Invalid("it is not JSON of the description's form: " + e.Message, e);
        }
        if (description?.Assets is null)
        {
            throw Invalid("it has no \"assets\" list");
        }
        return description;
    }

    internal static BundleException Invalid(string problem, Exception? inner = null) =>
        new(BundleFailure.ManifestInvalid, "The bundle description is refused: " + problem + ".", inner);

    internal sealed class Asset
    {
        [JsonProperty("name")]
        public string? Name { get; set; }

        [JsonProperty("kind")]
        public string? Kind { get; set; }

        [JsonProperty("path")]
        public string? Path { get; set; }
    }
}
