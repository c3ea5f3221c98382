/*
 * Fills the code-exchange form once, in the constructor; GetParam returns that same instance on
 * every call.
 */
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The token form that exchanges an authorisation code, with the PKCE verifier.</summary>
public sealed class GenerateTokenParam : IHttpParam
{
    private readonly HttpForm m_Form = new();

    public GenerateTokenParam(AuthenticateMetaData metaData, string code, string redirectUri, string codeVerifier)
    {
        m_Form.AddField("client_id", metaData.ApplicationId);
        m_Form.AddField("client_secret", metaData.Secret);
        m_Form.AddField("grant_type", "authorization_code");
        m_Form.AddField("code", code);
        // This and the verifier must come from the attempt that opened the authorise page: the
        // same redirect address, and the verifier whose SHA-256 was sent as code_challenge.
        m_Form.AddField("redirect_uri", redirectUri);
        m_Form.AddField("code_verifier", codeVerifier);
    }

    public HttpForm GetParam() => m_Form;
}
