using System.Text.Json.Nodes;
using Pomelin.TestServers.WebApp;

namespace Pomelin.Tests.Service.Repository;

/// <summary>Avatars put on the fake service as if another device had uploaded them.</summary>
internal static class ServiceAvatars
{
    public static JsonNode MetaData(string name, string creator = "someone", int shader = 0) => new JsonObject
    {
        ["Name"] = name,
        ["CanRename"] = 0,
        ["Creator"] = creator,
        ["FileSize"] = 4,
        ["BasicColor"] = new JsonObject { ["Type"] = 0, ["Color"] = 2 },
        ["CharacterModelId"] = null,
        ["Shader"] = shader,
        ["NotSupportedMotions"] = null,
    };

    /// <summary>A model file with its icon, both served by the fake below "/files/".</summary>
    public static FakeAvatar ModelFile(FakeWebService service, string name, long updatedAt, int loaderType = 2,
        string? avatarId = null, byte[]? model = null)
    {
        var id = avatarId ?? Guid.NewGuid().ToString();
        service.AddFile("avatars/" + id + "/" + name + ".vrm", model ?? [1, 2, 3, 4]);
        service.AddFile("icons/" + id + "/" + name + ".png", [9, 9]);
        return new FakeAvatar
        {
            Id = "srv-" + id,
            UserId = "ann",
            AvatarId = id,
            AvatarUrl = service.FileUrl("avatars/" + id + "/" + name + ".vrm") + "?sig=1",
            Icon = service.FileUrl("icons/" + id + "/" + name + ".png"),
            MetaData = MetaData(name),
            UpdatedAt = updatedAt,
            LoaderType = loaderType,
        };
    }

    /// <summary>An official avatar as the service keeps it: its resource paths, no files.</summary>
    public static FakeAvatar Official(string avatarId, string filePath, string iconPath, long updatedAt) => new()
    {
        Id = "srv-" + avatarId,
        UserId = "ann",
        AvatarId = avatarId,
        AvatarUrl = filePath,
        Icon = iconPath,
        MetaData = MetaData(filePath.Split('/')[^1], "brightfen, inc.", 4),
        UpdatedAt = updatedAt,
        LoaderType = 0,
    };
}
