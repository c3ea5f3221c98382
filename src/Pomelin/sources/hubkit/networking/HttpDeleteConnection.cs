using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A DELETE with the form as its query.</summary>
public sealed class HttpDeleteConnection : HttpConnectionBase
{
    public HttpDeleteConnection(IHttpUrl url, IHttpParam? param, HttpHeader? header)
        : base(url, param, header)
    {
    }

    protected override HttpRequest BuildRequest() => HttpRequest.Delete(UrlWithQuery());
}
