using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The avatar-update body; the metadata goes with camel-case keys.</summary>
public class UpdateAvatarRequest
{
    [JsonProperty("avatarId")]
    public string? AvatarId;

    [JsonProperty("metaData")]
    public MetaData? MetaData;

    [JsonProperty("updatedAt")]
    public long UpdatedAt;
}
