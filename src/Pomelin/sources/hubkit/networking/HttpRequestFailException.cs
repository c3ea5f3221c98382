namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A failed request; its message is the response's body text, so the service's JSON error travels with it.</summary>
public sealed class HttpRequestFailException : Exception
{
    public HttpRequestFailException(IWebResponse response)
        : base((response ?? throw new ArgumentNullException(nameof(response))).Text)
    {
        Response = response;
    }

    public HttpRequestFailException(string message)
        : base(message)
    {
    }

    /// <summary>The response, or null when the failure came without one.</summary>
    public IWebResponse? Response { get; }
}
