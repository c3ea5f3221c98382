namespace Pomelin.Engine.Storage;

/// <summary>
/// An exclusive lock held on a file by one opener at a time, across threads and processes alike (an open with
/// <see cref="FileShare.None"/>, which .NET backs with flock on Unix). The system drops it when the holder is
/// disposed or its process ends, so a killed process never leaves it held.
/// </summary>
public sealed class LockFile : IDisposable
{
    // flock's "would block" (EWOULDBLOCK) on Linux, which .NET reports as the IOException's HResult.
    private const int WouldBlock = 11;

    private readonly FileStream m_Stream;

    private LockFile(FileStream stream)
    {
        m_Stream = stream;
    }

    /// <summary>
    /// Takes the lock on <paramref name="path"/> (made with <paramref name="mode"/> when missing; its folder must
    /// exist), waiting while another holder has it. Throws <see cref="TimeoutException"/> when it is still held after
    /// <paramref name="timeout"/>.
    /// </summary>
    public static LockFile Acquire(string path, TimeSpan timeout, UnixFileMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("The lock file needs Unix file modes.");
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
            UnixCreateMode = mode,
        };
        // The other holder is another process doing one short write: its release comes in real time, not game time.
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var spinner = new SpinWait();
        while (true)
        {
            try
            {
                return new LockFile(new FileStream(path, options));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (Environment.TickCount64 > deadline)
                {
                    throw new TimeoutException($"The lock {path} was still held by another writer after {timeout.TotalSeconds:0.#} s.", e);
                }
                // Spins briefly, then gives up the processor a millisecond at a time.
                spinner.SpinOnce(sleep1Threshold: 10);
            }
        }
    }

    public void Dispose() => m_Stream.Dispose();

    /// <summary>Whether opening a file failed only because another opener holds it with <see cref="FileShare.None"/>.</summary>
    internal static bool IsHeldElsewhere(IOException failure) =>
        failure.GetType() == typeof(IOException) && failure.HResult == WouldBlock;
}
