namespace Pomelin.Engine.Net;

/// <summary>
/// The token one try runs under: cancelled by the caller or when the request's own time-out runs out,
/// and able to tell the two apart afterwards.
/// </summary>
internal sealed class RequestDeadline : IDisposable
{
    private readonly CancellationTokenSource m_Timeout = new();
    private readonly CancellationTokenSource m_Linked;

    public RequestDeadline(double timeoutSeconds, CancellationToken callerToken)
    {
        m_Linked = CancellationTokenSource.CreateLinkedTokenSource(callerToken, m_Timeout.Token);
        // An I/O time-out, not game time: the transfer runs off the frame loop.
        m_Timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
    }

    public CancellationToken Token => m_Linked.Token;

    public bool TimedOut => m_Timeout.IsCancellationRequested;

    public void Dispose()
    {
        m_Linked.Dispose();
        m_Timeout.Dispose();
    }
}
