using Pomelin.Engine.Net;

namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A PUT with the form as its body; without a param there is no body.</summary>
public sealed class HttpPutConnection : HttpConnectionBase
{
    public HttpPutConnection(IHttpUrl url, IHttpParam? param, HttpHeader? header)
        : base(url, param, header)
    {
    }

    protected override HttpRequest BuildRequest() => HttpRequest.Put(Url.FullPath(), Param?.GetParam().ToBody());
}
