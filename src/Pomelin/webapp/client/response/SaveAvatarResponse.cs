using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The answer to an avatar upload.</summary>
public class SaveAvatarResponse
{
    [JsonProperty("avatar")]
    public UserAvatar? UserAvatar;
}
