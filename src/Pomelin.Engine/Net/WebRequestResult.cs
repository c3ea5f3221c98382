namespace Pomelin.Engine.Net;

/// <summary>What kind of failure a <see cref="WebRequestException"/> reports.</summary>
public enum WebRequestResult
{
    /// <summary>No complete response arrived: no connection, a time-out, or the connection broke.</summary>
    ConnectionError = 0,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 1,

    /// <summary>The response arrived but could not be taken in (too large, or the file could not be written).</summary>
    DataProcessingError = 2,
}
