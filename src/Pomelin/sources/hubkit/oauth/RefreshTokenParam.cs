/*
 * Fills the renewal form once, in the constructor; GetParam returns that same instance on every
 * call.
 */
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The token form that renews the account's tokens.</summary>
public sealed class RefreshTokenParam : IHttpParam
{
    private readonly HttpForm m_Form = new();

    public RefreshTokenParam(AuthenticateMetaData metaData, string refreshToken)
    {
        m_Form.AddField("client_id", metaData.ApplicationId);
        m_Form.AddField("client_secret", metaData.Secret);
        // This grant has no browser step, so the form carries no redirect address or verifier.
        m_Form.AddField("grant_type", "refresh_token");
        m_Form.AddField("refresh_token", refreshToken);
    }

    public HttpForm GetParam() => m_Form;
}
