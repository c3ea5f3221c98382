/*
 * Carries the old and the new password, each under the key its attribute fixes.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The password-change body.</summary>
public class ChangePasswordRequest
{
    [JsonProperty("oldPassword")]
    public string? OldPassword;

    [JsonProperty("newPassword")]
    public string? NewPassword;
}
