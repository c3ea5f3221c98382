using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The body that asks for the confirmation code again.</summary>
public class ResendVerificationCodeRequest
{
    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("lang")]
    public string? Lang;
}
