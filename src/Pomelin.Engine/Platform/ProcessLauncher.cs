/*
 * Starts programs in three ways: left to themselves, run to their end, or with open streams for
 * the caller. All of them build their start info in CreateStartInfo, which checks the name and
 * arguments. RunAsync and RunForOutputAsync share RunToEndAsync, which reads both output streams,
 * waits, and on cancellation kills the process tree before rethrowing. A timeout is a cancellation
 * too, turned into TimeoutException by RunForOutputAsync.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Platform;

/// <summary>The one place the engine starts other programs: an executable and its arguments, each passed as is.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    private static readonly TimeSpan KillGrace = TimeSpan.FromSeconds(5);

    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
        // Stands outside the try: a bad name or argument throws to the caller, and only a failed
        // start gives false.
        var startInfo = CreateStartInfo(executable, arguments);
        try
        {
            var process = Process.Start(startInfo);
            if (process is null)
            {
                Log.Warning($"Could not start \"{executable}\".");
                return false;
            }
            // Nobody waits for the program; the handle goes once it has exited.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not start \"{executable}\": {e.Message}");
            return false;
        }
    }

    public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel)
    {
        var startInfo = CreateStartInfo(executable, arguments);
        // A null environment adds nothing; a name that is already inherited gets the new value.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            startInfo.Environment[name] = value;
        }
        return RunToEndAsync(startInfo, keepOutput: false, cancel);
    }

    public async Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
        CancellationToken cancel)
    {
        var startInfo = CreateStartInfo(executable, arguments);
        // Trips on the caller's cancel or on the timeout, whichever comes first.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            return await RunToEndAsync(startInfo, keepOutput: true, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached only when the caller did not cancel, so the time limit must have tripped;
            // the caller's own cancel passes through as it is.
            throw new TimeoutException($"\"{executable}\" did not end within {timeout.TotalSeconds:0} s and was stopped.");
        }
    }

    public IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments)
    {
        var startInfo = CreateStartInfo(executable, arguments);
        startInfo.RedirectStandardInput = true;
        startInfo.RedirectStandardOutput = true;
        startInfo.RedirectStandardError = true;
        var process = Process.Start(startInfo) ?? throw new Win32Exception($"\"{executable}\" did not start.");
        return new StreamingProcess(process);
    }

    private static async Task<ProcessExit> RunToEndAsync(ProcessStartInfo startInfo, bool keepOutput, CancellationToken cancel)
    {
        startInfo.RedirectStandardError = true;
        startInfo.RedirectStandardOutput = true;
        // Checked before the start, so a call already cancelled launches nothing.
        cancel.ThrowIfCancellationRequested();
        using var process = Process.Start(startInfo) ?? throw new Win32Exception($"\"{startInfo.FileName}\" did not start.");
        // Only the last line is kept: earlier lines are warnings, however many the program writes.
        var gate = new object();
        string? lastLine = null;
        var output = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                // The two streams report on pool threads, so their results share one lock.
                lock (gate)
                {
                    lastLine = e.Data;
                }
            }
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (keepOutput && e.Data is not null)
            {
                lock (gate)
                {
                    // Bounded, so a program that writes without end cannot fill the memory.
                    var room = ProcessExit.MaxStandardOutputChars - output.Length;
                    if (room > 0)
                    {
                        // The line break counts too. With room for 10, a 9-character line fits
                        // with its break, while a 10-character line is cut to the first 10 and
                        // gets none; then room is 0 and the rest is dropped.
                        output.Append(e.Data.Length + 1 <= room ? e.Data + "\n" : e.Data[..room]);
                    }
                }
            }
        };
        // Both streams are drained even when the output is not kept, since a full pipe would block
        // the program.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            // Waits for the end of both redirected streams as well as the exit, so the last line
            // and the output are complete below.
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Must finish before the rethrow, because leaving the method disposes the process
            // handle.
            await KillAsync(process).ConfigureAwait(false);
            throw;
        }
        lock (gate)
        {
            return new ProcessExit(process.ExitCode, lastLine, output.ToString());
        }
    }

    private static async Task KillAsync(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
            return;
        }
        // Bounded: a program that slipped out of the tree could keep the output pipes open for ever.
        using var grace = new CancellationTokenSource(KillGrace);
        // The token only ends the waiting; the kill has already been sent.
        try
        {
            await process.WaitForExitAsync(grace.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"\"{process.StartInfo.FileName}\" was killed but its output stayed open.");
        }
    }

    internal static ProcessStartInfo CreateStartInfo(string executable, IReadOnlyList<string> arguments)
    {
        if (string.IsNullOrWhiteSpace(executable) || executable.Contains('\0'))
        {
            throw new ArgumentException("An executable name is required.", nameof(executable));
        }
        ArgumentNullException.ThrowIfNull(arguments);
        // Arguments go into ArgumentList one by one, so no quoting is needed here: "a b" arrives
        // as a single argument.
        var startInfo = new ProcessStartInfo(executable) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            if (argument is null || argument.Contains('\0'))
            {
                throw new ArgumentException("An argument is missing or holds a NUL character.", nameof(arguments));
            }
            startInfo.ArgumentList.Add(argument);
        }
        return startInfo;
    }
}
