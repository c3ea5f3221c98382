using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>The e-mail confirmation body: the code travels as a number under "token".</summary>
public class EmailConfirmationRequest
{
    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("token")]
    public int VerificationCode;
}
