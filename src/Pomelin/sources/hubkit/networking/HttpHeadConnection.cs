using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A HEAD with the form as its query; no body comes back.</summary>
public sealed class HttpHeadConnection : HttpConnectionBase
{
    public HttpHeadConnection(IHttpUrl url, IHttpParam? param, HttpHeader? header)
        : base(url, param, header)
    {
    }

    protected override HttpRequest BuildRequest() => HttpRequest.Head(UrlWithQuery());
}
