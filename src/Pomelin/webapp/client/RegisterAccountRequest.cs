/*
 * Fixes the JSON member name of each sign-up field through JsonProperty, so renaming a C# field
 * here leaves the body that is sent unchanged.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client;

/// <summary>The sign-up body.</summary>
public class RegisterAccountRequest
{
    [JsonProperty("accountName")]
    public string? AccountName;

    [JsonProperty("displayName")]
    public string? DisplayName;

    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("password")]
    public string? Password;

    /// <summary>"ja" or "en".</summary>
    [JsonProperty("lang")]
    public string? Lang;
}
