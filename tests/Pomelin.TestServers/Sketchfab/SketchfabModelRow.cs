using System.Text.Json.Nodes;

namespace Pomelin.TestServers.Sketchfab;

/// <summary>One model of the loopback Sketchfab's table, with the tags the search filters by.</summary>
public sealed record SketchfabModelRow(string Uid, string Name)
{
    public IReadOnlyList<string> Tags { get; init; } = Array.Empty<string>();

    public string MakerName { get; init; } = "Maker";

    public long ArchiveSize { get; init; } = 1024;

    /// <summary>The thumbnail addresses, smallest first, as the service lists them.</summary>
    public IReadOnlyList<string> Thumbnails { get; init; } = Array.Empty<string>();

    /// <summary>The model as a search reply writes it.</summary>
    public JsonObject ToJson() => new()
    {
        ["uid"] = Uid,
        ["name"] = Name,
        ["viewerUrl"] = "https://sketchfab.example/3d-models/" + Uid,
        ["isPublished"] = true,
        ["isDownloadable"] = true,
        ["viewCount"] = 7,
        ["animationCount"] = 0,
        ["archives"] = new JsonObject { ["gltf"] = new JsonObject { ["size"] = ArchiveSize } },
        ["thumbnails"] = new JsonObject
        {
            ["images"] = new JsonArray(Thumbnails.Select((url, i) =>
                (JsonNode)new JsonObject { ["url"] = url, ["width"] = 100 * (i + 1), ["height"] = 50 * (i + 1) }).ToArray()),
        },
        ["user"] = new JsonObject { ["username"] = MakerName.ToLowerInvariant(), ["displayName"] = MakerName },
    };
}
