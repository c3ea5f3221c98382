using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The list of the user's stored avatars.</summary>
public class GetAvatarsResponse
{
    [JsonProperty("avatars")]
    public List<UserAvatar>? UserAvatars;
}
