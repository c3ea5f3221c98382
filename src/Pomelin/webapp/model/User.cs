using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>The account as the service sends it with the sign-in and the profile.</summary>
public class User
{
    [JsonProperty("accountName")]
    public string? AccountName;

    [JsonProperty("displayName")]
    public string? DisplayName;

    /// <summary>Never logged: the client masks it.</summary>
    [JsonProperty("password")]
    public string? Password;

    [JsonProperty("email")]
    public string? Email;

    [JsonProperty("picture")]
    public string? Picture;

    [JsonProperty("isEmailConfirmed")]
    public bool IsEmailConfirmed;

    [JsonProperty("point")]
    public int Point;

    [JsonProperty("isInitialUploaded")]
    public bool IsInitialUploaded;
}
