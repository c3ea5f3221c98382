using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>
/// The OAuth endpoints: the authorise page (a 302 straight back to the redirect address, as after a person's consent),
/// the token endpoint (client secret checked; single-use codes bound to their redirect address and PKCE challenge;
/// refresh with or without rotation) and the token check.
/// </summary>
public sealed partial class LoopbackVRoidHub
{
    private readonly Dictionary<string, IssuedCode> m_Codes = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_RefreshTokens = new(StringComparer.Ordinal);
    private int m_Issued;

    public string ClientId { get; set; } = "hub-client";

    public string ClientSecret { get; set; } = "hub-secret";

    /// <summary>Whether a refresh hands out a new refresh token and spends the old one.</summary>
    public bool RotateRefreshTokens { get; set; }

    /// <summary>Whether the authorise page sends the browser back with "error=access_denied", as when the person declines.</summary>
    public bool DenyAuthorization { get; set; }

    /// <summary>Registers a fresh pair of tokens, as a finished sign-in leaves them, and gives the token reply's JSON.</summary>
    public string IssueTokens()
    {
        lock (m_Lock)
        {
            return TokenReply().ToJsonString();
        }
    }

    partial void MapOAuthRoutes(WebApplication app)
    {
        app.MapGet("/oauth/authorize", (Func<HttpContext, IResult>)Authorize);
        app.MapPost("/oauth/token", (Func<HttpContext, Task<IResult>>)Token);
        app.MapPost("/oauth/introspect", (Func<HttpContext, Task<IResult>>)CheckToken);
    }

    private IResult Authorize(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        var redirect = query["redirect_uri"].ToString();
        if (query["client_id"] != ClientId || query["response_type"] != "code" || query["code_challenge_method"] != "S256" ||
            redirect.Length == 0 || query["code_challenge"].ToString().Length == 0)
        {
            return Results.Text("bad authorisation request", statusCode: 400);
        }
        var state = Uri.EscapeDataString(query["state"].ToString());
        if (DenyAuthorization)
        {
            return Results.Redirect(redirect + "?error=access_denied&state=" + state);
        }
        var code = "code-" + Guid.NewGuid().ToString("N");
        lock (m_Lock)
        {
            m_Codes[code] = new IssuedCode(redirect, query["code_challenge"].ToString());
        }
        return Results.Redirect(redirect + "?code=" + code + "&state=" + state);
    }

    private async Task<IResult> Token(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        if (form["client_id"] != ClientId || form["client_secret"] != ClientSecret)
        {
            return OAuthError(401, "invalid_client");
        }
        lock (m_Lock)
        {
            switch (form["grant_type"].ToString())
            {
                case "authorization_code":
                    // Single use: a code is spent by its first exchange, good or bad.
                    if (!m_Codes.Remove(form["code"].ToString(), out var issued) || issued.RedirectUri != form["redirect_uri"] ||
                        issued.Challenge != Challenge(form["code_verifier"].ToString()))
                    {
                        return OAuthError(400, "invalid_grant");
                    }
                    return Results.Text(TokenReply().ToJsonString(), "application/json");
                case "refresh_token":
                    var refresh = form["refresh_token"].ToString();
                    if (!m_RefreshTokens.Contains(refresh))
                    {
                        return OAuthError(400, "invalid_grant");
                    }
                    if (RotateRefreshTokens)
                    {
                        m_RefreshTokens.Remove(refresh);
                        return Results.Text(TokenReply().ToJsonString(), "application/json");
                    }
                    return Results.Text(TokenReply(refresh).ToJsonString(), "application/json");
                default:
                    return OAuthError(400, "unsupported_grant_type");
            }
        }
    }

    private async Task<IResult> CheckToken(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        if (form["client_id"] != ClientId || form["client_secret"] != ClientSecret)
        {
            return OAuthError(401, "invalid_client");
        }
        bool active;
        lock (m_Lock)
        {
            active = m_Tokens.Contains(form["token"].ToString());
        }
        return Results.Text(new JsonObject { ["active"] = active }.ToJsonString(), "application/json");
    }

    // Under the lock: a new access token the REST routes take, and a new refresh token unless one is kept.
    private JsonObject TokenReply(string? keptRefreshToken = null)
    {
        m_Issued++;
        var access = $"access-{m_Issued}-{Guid.NewGuid():N}";
        var refresh = keptRefreshToken ?? $"refresh-{m_Issued}-{Guid.NewGuid():N}";
        m_Tokens.Add(access);
        m_RefreshTokens.Add(refresh);
        return new JsonObject
        {
            ["access_token"] = access,
            ["token_type"] = "bearer",
            ["refresh_token"] = refresh,
            ["scope"] = "default heart",
            ["expires_in"] = 3600,
            ["created_at"] = 1_767_000_000,
        };
    }

    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static IResult OAuthError(int status, string error) =>
        Results.Text(new JsonObject { ["error"] = error }.ToJsonString(), "application/json", statusCode: status);

    private sealed record IssuedCode(string RedirectUri, string Challenge);
}
