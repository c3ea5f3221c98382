using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// The tokens of the signed-in account. Its JSON is the token endpoint's reply, and the stored record is the same
/// text; an absent member leaves a text empty and a number 0.
/// </summary>
public sealed class OAuthAccount : IOAuthAccount
{
    [JsonProperty("access_token")]
    public string AccessToken { get; set; } = "";

    [JsonProperty("token_type")]
    public string TokenType { get; set; } = "";

    [JsonProperty("refresh_token")]
    public string RefreshToken { get; set; } = "";

    [JsonProperty("scope")]
    public string Scope { get; set; } = "";

    [JsonProperty("expires_in")]
    public long ExpiresIn { get; set; }

    [JsonProperty("created_at")]
    public long CreatedAt { get; set; }

    /// <summary>
    /// The account in <paramref name="text"/>; none for an empty text or JSON null. Text that is not a JSON object
    /// throws <see cref="JsonException"/>.
    /// </summary>
    public static OAuthAccount? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var token = HubJson.Deserialize<JToken>(text);
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }
        if (token.Type != JTokenType.Object)
        {
            throw new JsonSerializationException("The account is no JSON object.");
        }
        return token.ToObject<OAuthAccount>(HubJson.CreateSerializer());
    }

    public string ToJson() => HubJson.Serialize(this);

    public DateTime CreatedAtDateTime() => DateTime.UnixEpoch.AddSeconds(CreatedAt).ToLocalTime();

    public DateTime ExpiresAtDateTime() => CreatedAtDateTime().AddSeconds(ExpiresIn);

    public bool IsExpired() => WallClock.Now > ExpiresAtDateTime();

    /// <summary>Replaces the record stored under <paramref name="path"/>.</summary>
    public Task Save(string path, IProtectedStore storage) => storage.SetAsync(path, ToJson());

    /// <summary>Never the tokens: this may end up in a log.</summary>
    public override string ToString() => $"OAuthAccount {{ TokenType = {TokenType}, Scope = {Scope}, ExpiresIn = {ExpiresIn} }}";
}
