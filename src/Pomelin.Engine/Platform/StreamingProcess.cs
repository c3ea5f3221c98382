/*
 * Wraps a started process: callers use its raw input and output streams while error lines are read
 * in the background, and Exited delivers the exit code with the last non-blank error line.
 */
using System.Diagnostics;

namespace Pomelin.Engine.Platform;

/// <summary>A started program with its byte streams; its error output is drained so it never blocks on a full pipe.</summary>
internal sealed class StreamingProcess : IStreamingProcess
{
    private readonly Process m_Process;
    private readonly object m_Gate = new();
    private string? m_LastErrorLine;

    public StreamingProcess(Process process)
    {
        m_Process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream, which must not erase the last line.
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                lock (m_Gate)
                {
                    m_LastErrorLine = e.Data;
                }
            }
        };
        process.BeginErrorReadLine();
        Exited = WaitAsync();
    }

    public Stream StandardInput => m_Process.StandardInput.BaseStream;

    public Stream StandardOutput => m_Process.StandardOutput.BaseStream;

    public Task<ProcessExit> Exited { get; }

    public void Kill()
    {
        try
        {
            m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }

    public void Dispose()
    {
        if (!Exited.IsCompleted)
        {
            Kill();
        }
        // WaitAsync reads ExitCode after the exit, so the process is released only once Exited
        // completes.
        Exited.ContinueWith(_ => m_Process.Dispose(), TaskScheduler.Default);
    }

    private async Task<ProcessExit> WaitAsync()
    {
        // Also waits for the error output to end, so the last line is final when read.
        await m_Process.WaitForExitAsync().ConfigureAwait(false);
        lock (m_Gate)
        {
            return new ProcessExit(m_Process.ExitCode, m_LastErrorLine);
        }
    }
}
