namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The parameters of one request.</summary>
public interface IHttpParam
{
    HttpForm GetParam();
}
