using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The answer to an avatar update.</summary>
public class UpdateAvatarResponse
{
    [JsonProperty("avatar")]
    public UserAvatar? UserAvatar;
}
