/*
 * Pairs an e-mail with a password; either may be null here.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The sign-in body.</summary>
public class LogInRequest
{
    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("password")]
    public string? Password;
}
