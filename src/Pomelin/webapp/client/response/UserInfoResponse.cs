/*
 * Pairs the account with a message; a key absent from the answer leaves its field null.
 */
using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The sign-in answer.</summary>
public class UserInfoResponse
{
    [JsonProperty("user")]
    public User? User;

    [JsonProperty("message")]
    public string? Message;
}
