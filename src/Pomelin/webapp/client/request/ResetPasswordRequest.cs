/*
 * Carries an e-mail and a language, and no password, old or new.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The password-reset body.</summary>
public class ResetPasswordRequest
{
    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("lang")]
    public string? Lang;
}
