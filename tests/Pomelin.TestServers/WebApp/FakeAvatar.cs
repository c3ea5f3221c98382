using System.Text.Json.Nodes;

namespace Pomelin.TestServers.WebApp;

/// <summary>An avatar stored on the fake web service; the metadata is kept as the client sent it.</summary>
public sealed class FakeAvatar
{
    public string Id { get; set; } = "";
    public string UserId { get; set; } = "";
    public string AvatarId { get; set; } = "";
    public string? AvatarUrl { get; set; }
    public string? Icon { get; set; }
    public JsonNode? MetaData { get; set; }
    public long UpdatedAt { get; set; }
    public int LoaderType { get; set; }

    internal JsonObject ToJson() => new()
    {
        ["id"] = Id,
        ["userId"] = UserId,
        ["avatarId"] = AvatarId,
        ["avatarUrl"] = AvatarUrl,
        ["icon"] = Icon,
        ["metaData"] = MetaData?.DeepClone(),
        ["updatedAt"] = UpdatedAt,
        ["loaderType"] = LoaderType,
    };
}
