/*
 * Checks the parts of the HubKit sign-in that need no server: scope text, redirect parsing, the
 * account record and the PKCE values. The tests call the production types directly and share just
 * the Configuration helper, which fixes everything except the scope. No state passes between
 * tests, so they can run in any order.
 */
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Platform;
using Pomelin.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.OAuth;

/// <summary>The sign-in's small parts: the scope text, the redirect reading, the account record and the PKCE values.</summary>
public sealed class OAuthPartsTests
{
    /// <summary>
    /// The blank belongs to the heart part and not to a join, so Heart alone gives " heart" with
    /// the blank in front. Trimming it would change the text sent.
    /// </summary>
    [Theory]
    [InlineData(ScopeKind.Default | ScopeKind.Heart, "default heart")]
    [InlineData(ScopeKind.Default, "default")]
    [InlineData(ScopeKind.Heart, " heart")]
    [InlineData((ScopeKind)0, "")]
    public void The_scope_text_lists_the_flags_in_order_and_keeps_a_leading_blank(ScopeKind scope, string text) =>
        Assert.Equal(text, Configuration(scope).JoinScope());

    /// <summary>
    /// An empty setting stands for both flags, not for none. Repeated and outer blanks do not
    /// produce empty names.
    /// </summary>
    [Theory]
    [InlineData("", ScopeKind.Default | ScopeKind.Heart)]
    [InlineData("heart", ScopeKind.Heart)]
    [InlineData(" default  heart ", ScopeKind.Default | ScopeKind.Heart)]
    public void The_scopes_setting_names_the_flags(string setting, ScopeKind scope) =>
        Assert.Equal(scope, SDKConfiguration.ParseScopes(setting));

    /// <summary>
    /// One known name does not rescue the setting: "default" parses, but "write" makes the whole
    /// text fail.
    /// </summary>
    [Fact]
    public void An_unknown_scope_is_a_configuration_error() =>
        Assert.Throws<ConfigurationException>(() => SDKConfiguration.ParseScopes("default write"));

    /// <summary>
    /// The code "A%2BB%253D" must become "A+B%3D"; a second decoding would turn it into "A+B=". For
    /// a repeated key the last value wins, and a key without "=" reads as empty.
    /// </summary>
    [Theory]
    [InlineData("pomelin://cb?code=P&state=Q", "P", "Q", "")]
    [InlineData("pomelin://cb?x=1?code=P&state=Q", "P", "Q", "")]
    [InlineData("pomelin://cb?code=P&state=Q#state=R", "P", "Q", "")]
    [InlineData("pomelin://cb?code=A%2BB%253D&state=Q", "A+B%3D", "Q", "")]
    [InlineData("pomelin://cb?code=1&code=2&state", "2", "", "")]
    [InlineData("pomelin://cb?error=access_denied&state=Q", "", "Q", "access_denied")]
    [InlineData("pomelin://cb", "", "", "")]
    public void A_redirect_is_read_after_its_last_question_mark_without_its_fragment_and_decoded_once(string url, string code,
        string state, string error) =>
        Assert.Equal((code, state, error), BrowserAuthorize.ReadRedirect(url));

    [Fact]
    public void The_account_record_reads_absent_members_as_empty_and_writes_the_token_replys_names()
    {
        // The reply lacks refresh_token and token_type and carries an unknown "extra", which must
        // not make reading fail.
        var account = OAuthAccount.FromJson("""{"access_token":"tok-secret","expires_in":60,"created_at":1700000000,"extra":1}""")!;

        Assert.Equal(("tok-secret", "", "", 60L), (account.AccessToken, account.RefreshToken, account.TokenType, account.ExpiresIn));
        // DateTime equality compares ticks and ignores the kind, so converting to UTC first keeps
        // the result independent of the machine's time zone.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), account.CreatedAtDateTime().ToUniversalTime());
        Assert.Equal(account.CreatedAtDateTime().AddSeconds(60), account.ExpiresAtDateTime());
        Assert.Equal(account.ToJson(), OAuthAccount.FromJson(account.ToJson())!.ToJson());
        Assert.Contains("\"access_token\":\"tok-secret\"", account.ToJson(), StringComparison.Ordinal);
        Assert.DoesNotContain("tok-secret", account.ToString(), StringComparison.Ordinal);
        Assert.Null(OAuthAccount.FromJson(""));
        Assert.Throws<Newtonsoft.Json.JsonSerializationException>(() => OAuthAccount.FromJson("[1]"));
    }

    [Fact]
    public void Each_attempt_draws_its_own_verifier_and_state_in_the_guid_shape()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var first = BrowserAuthorize.GenerateInstance(Configuration(ScopeKind.Default));
        var second = BrowserAuthorize.GenerateInstance(Configuration(ScopeKind.Default));

        // Two 36-character GUIDs and the underscore make 73 characters, within the 43 to 128 that
        // PKCE allows for a verifier.
        Assert.Matches("^[0-9a-f-]{36}_[0-9a-f-]{36}$", second.CodeVerifier);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", second.State);
        Assert.NotEqual(first.CodeVerifier, second.CodeVerifier);
        Assert.NotEqual(first.State, second.State);
        // A 32-byte digest takes 44 Base64 characters with its "=" padding. The expected text has
        // 43, with "-" and "_" where plain Base64 has "+" and "/".
        Assert.Equal("47DEQpj8HBSa-_TImW-5JCeuQeRkm5NMpJWZG3hSuFU", BrowserAuthorize.Base64UrlEncode(
            System.Security.Cryptography.SHA256.HashData(Array.Empty<byte>())));
    }

    private static SDKConfiguration Configuration(ScopeKind scope) =>
        new("id", "secret", "", scope, new LinkSettings(), new AuthenticateSessionDefault(new UrlOpener(new RecordingProcessLauncher())));
}
