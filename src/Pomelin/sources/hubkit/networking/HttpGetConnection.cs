using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A GET with the form as its query.</summary>
public sealed class HttpGetConnection : HttpConnectionBase
{
    public HttpGetConnection(IHttpUrl url, IHttpParam? param, HttpHeader? header)
        : base(url, param, header)
    {
    }

    protected override HttpRequest BuildRequest() => HttpRequest.Get(UrlWithQuery());
}
