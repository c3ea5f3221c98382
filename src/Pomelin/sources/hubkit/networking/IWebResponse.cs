namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A finished response, or what stands for it when none arrived.</summary>
public interface IWebResponse
{
    /// <summary>The client's error text; empty when there is none.</summary>
    string RawErrorMessage { get; }

    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    long StatusCode { get; }

    /// <summary>The response and content headers, by name without regard to case.</summary>
    IReadOnlyDictionary<string, string> ResponseHeaders { get; }

    string Method { get; }

    Uri Uri { get; }

    bool IsNetworkError { get; }

    bool IsHttpError { get; }

    bool IsDone { get; }

    string Text { get; }

    byte[] Data { get; }
}
