using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A POST with the form as its body; without a param the body is an empty form.</summary>
public sealed class HttpPostConnection : HttpConnectionBase
{
    public HttpPostConnection(IHttpUrl url, IHttpParam? param, HttpHeader? header)
        : base(url, param, header)
    {
    }

    protected override HttpRequest BuildRequest() =>
        HttpRequest.Post(Url.FullPath(), (Param?.GetParam() ?? new HttpForm()).ToBody());
}
