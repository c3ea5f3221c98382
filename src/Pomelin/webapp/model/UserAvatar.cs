using Newtonsoft.Json;
using Pomelin.Avatar.Loader;
using Pomelin.Engine.Storage;

namespace Pomelin.WebApp.Model;

/// <summary>An avatar stored on the service.</summary>
public class UserAvatar
{
    [JsonProperty("id")]
    public string? Id;

    [JsonProperty("userId")]
    public string? UserId;

    /// <summary>The avatar's id across devices (<c>MyAvatar.AvatarId</c>).</summary>
    [JsonProperty("avatarId")]
    public string? AvatarId;

    [JsonProperty("avatarUrl")]
    public string? AvatarUrl;

    [JsonProperty("icon")]
    public string? Icon;

    [JsonProperty("metaData")]
    public MetaData? MetaData;

    /// <summary>Unix seconds.</summary>
    [JsonProperty("updatedAt")]
    public long UpdatedAt;

    /// <summary>The loader that builds the avatar, as its number.</summary>
    [JsonProperty("loaderType")]
    public LoaderFactory.Type LoaderType;

    /// <summary>Never travels: every record read from the service is true; the anonymous client sets false.</summary>
    [JsonIgnore]
    public bool IsSavedToServer;

    public UserAvatar()
    {
        IsSavedToServer = true;
    }

    /// <summary>
    /// The file name the model is stored under: the last segment of <see cref="AvatarUrl"/> without its query.
    /// The name comes from the service, so it passes the path gate: an empty, "." or ".." name is refused
    /// (<see cref="UnsafePathException"/>). Not written, since it may refuse.
    /// </summary>
    [JsonIgnore]
    public string AvatarFileName => SafePath.ToFileName((AvatarUrl ?? "").Split('?')[0]);

    /// <summary>The file name the icon is stored under: the last segment of <see cref="Icon"/>, query included.</summary>
    [JsonIgnore]
    public string IconFileName => SafePath.ToFileName(Icon ?? "");
}
