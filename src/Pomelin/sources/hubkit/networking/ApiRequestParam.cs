namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The parameters of a REST call, in the order added.</summary>
public sealed class ApiRequestParam : IHttpParam
{
    private readonly HttpForm m_Form = new();

    public void AddParam(string key, string text) => m_Form.AddField(key, text);

    public void AddParam(string key, byte[] bytes) => m_Form.AddBinaryData(key, bytes);

    public HttpForm GetParam() => m_Form;
}
