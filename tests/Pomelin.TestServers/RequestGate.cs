namespace Pomelin.TestServers;

/// <summary>
/// Where a loopback fake holds a scripted request (<see cref="FakeFault.Hold"/>) until the test lets it go,
/// so that a test can act while the request is surely in flight, however slow the machine.
/// </summary>
public sealed class RequestGate
{
    private readonly TaskCompletionSource m_Released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_Arrived;

    /// <summary>How many requests have come to the gate so far.</summary>
    public int Arrived => Volatile.Read(ref m_Arrived);

    /// <summary>Lets every held request, and every later one, go on to its answer.</summary>
    public void Release() => m_Released.TrySetResult();

    /// <summary>Waits until the gate is released; false when the request ended first.</summary>
    internal async Task<bool> PassAsync(CancellationToken requestEnded)
    {
        Interlocked.Increment(ref m_Arrived);
        try
        {
            await m_Released.Task.WaitAsync(requestEnded);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
