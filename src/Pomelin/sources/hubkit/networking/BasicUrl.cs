namespace Pomelin.Sources.HubKit.Networking;

/// <summary>
/// A request address over one parsed absolute URI; a text that is no absolute http or https address is refused when
/// given (on this system a bare "/path" would otherwise parse as a file address).
/// </summary>
public class BasicUrl : IHttpUrl
{
    private Uri m_Uri;

    public BasicUrl(string text)
    {
        m_Uri = Parse(text);
    }

    public string HostName => m_Uri.DnsSafeHost;

    public string Protocol => m_Uri.Scheme;

    public string Path => m_Uri.PathAndQuery;

    public string FullPath() => m_Uri.AbsoluteUri;

    public void FromFullPath(string text) => m_Uri = Parse(text);

    public override string ToString() => FullPath();

    private static Uri Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var uri = new Uri(text, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new UriFormatException($"\"{text}\" is no http or https address.");
        }
        return uri;
    }
}
