using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The form that asks whether an access token is still active.</summary>
public sealed class TokenCheckParam : IHttpParam
{
    private readonly HttpForm m_Form = new();

    public TokenCheckParam(AuthenticateMetaData metaData, string accessToken)
    {
        m_Form.AddField("client_id", metaData.ApplicationId);
        m_Form.AddField("client_secret", metaData.Secret);
        m_Form.AddField("token", accessToken);
    }

    public HttpForm GetParam() => m_Form;
}
