using System.Diagnostics;

namespace Pomelin.Tests;

/// <summary>Runs a program to its end, or kills it after a generous limit, and gives back its exit code and output.</summary>
public static class ChildProcess
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(120);

    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static Outcome Run(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {s_Limit.TotalSeconds} s");
        }
        return new Outcome(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
