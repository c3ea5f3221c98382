/*
 * Carries one avatar id, under a key that renaming the field leaves unchanged.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The avatar-deletion body.</summary>
public class DeleteAvatarRequest
{
    [JsonProperty("avatarId")]
    public string? AvatarId;
}
