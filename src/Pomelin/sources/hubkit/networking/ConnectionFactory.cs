namespace Pomelin.Sources.HubKit.Networking;

/// <summary>Makes the connection that matches a request method.</summary>
public static class ConnectionFactory
{
    /// <summary>A new connection, not yet started; none for a method value outside the five.</summary>
    public static IHttpConnection? CreateHttpConnection(IHttpUrl url, HTTPMethods method, IHttpParam? param, HttpHeader? header) =>
        method switch
        {
            HTTPMethods.Get => new HttpGetConnection(url, param, header),
            HTTPMethods.Post => new HttpPostConnection(url, param, header),
            HTTPMethods.Head => new HttpHeadConnection(url, param, header),
            HTTPMethods.Put => new HttpPutConnection(url, param, header),
            HTTPMethods.Delete => new HttpDeleteConnection(url, param, header),
            _ => null,
        };
}
