namespace Pomelin.Sources.HubKit.Networking;

/// <summary>One request, started once; it ends with at most one of its two result callbacks, on the main thread.</summary>
public interface IHttpConnection
{
    ResponseComplete? OnSuccess { get; set; }

    RequestDownloadProgress? OnDownloadProgress { get; set; }

    RequestUploadProgress? OnUploadProgress { get; set; }

    ResponseError? OnError { get; set; }

    /// <summary>The most body bytes taken; a longer body fails the request. Set before <see cref="RequestAsync"/>.</summary>
    long MaxResponseBytes { get; set; }

    /// <summary>Which redirects are followed, and with what. Set before <see cref="RequestAsync"/>.</summary>
    Engine.Net.RedirectPolicy Redirects { get; set; }

    /// <summary>
    /// Sends and returns at once; the host's frames poll it and call back. There is no blocking form: nothing may wait
    /// for a reply on the main thread.
    /// </summary>
    void RequestAsync(double timeoutSeconds);
}
