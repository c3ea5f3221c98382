/*
 * Carries the display name alone, so no other profile value travels with it.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The profile-change body.</summary>
public class UpdateProfileRequest
{
    [JsonProperty("displayName")]
    public string? DisplayName;
}
