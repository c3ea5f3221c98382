using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>One page of the official-avatar catalogue.</summary>
public class PaidAvatarPagingModel
{
    [JsonProperty("avatars")]
    public List<PaidAvatarModel>? PaidAvatars;

    /// <summary>How many catalogue avatars match the query, on all pages.</summary>
    [JsonProperty("avatarsCount")]
    public int AvatarCount;
}
