namespace Pomelin.TestServers;

/// <summary>What a loopback fake does to one scripted request instead of, or before, answering it.</summary>
public abstract record FakeFault
{
    /// <summary>Answers with this status and body and nothing else.</summary>
    public static FakeFault Status(int status, string body = "", string contentType = "application/json") =>
        new StatusFault(status, body, contentType);

    /// <summary>
    /// Holds the request until the test releases the gate, then answers as usual; a client that gives up first
    /// gets nothing.
    /// </summary>
    public static FakeFault Hold(RequestGate gate) => new HoldFault(gate);

    /// <summary>Waits this long, then answers as usual.</summary>
    public static FakeFault Slow(TimeSpan delay) => new SlowFault(delay);

    /// <summary>Sends the headers and part of the body, then drops the connection.</summary>
    public static FakeFault DropMidBody(int totalBytes = 64 * 1024) => new DropFault(totalBytes);

    /// <summary>Answers with a redirect of this status to <paramref name="location"/>, sent as given.</summary>
    public static FakeFault Redirect(int status, string location) => new RedirectFault(status, location);

    /// <summary>
    /// Sends the route's own answer with this "Content-Length" in place of the body's length, then closes the
    /// connection: a shorter length cuts the body for the client, a longer one leaves it waiting for bytes that never
    /// come.
    /// </summary>
    public static FakeFault WrongLength(long announced) => new WrongLengthFault(announced);

    internal sealed record StatusFault(int Code, string Body, string ContentType) : FakeFault;

    internal sealed record RedirectFault(int Code, string Location) : FakeFault;

    internal sealed record HoldFault(RequestGate Gate) : FakeFault;

    internal sealed record SlowFault(TimeSpan Delay) : FakeFault;

    internal sealed record DropFault(int TotalBytes) : FakeFault;

    internal sealed record WrongLengthFault(long Announced) : FakeFault;
}
