using System.ComponentModel;
using System.Diagnostics;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Platform;

/// <summary>The one place the engine starts other programs: an executable and its arguments, each passed as is.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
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

    internal static ProcessStartInfo CreateStartInfo(string executable, IReadOnlyList<string> arguments)
    {
        if (string.IsNullOrWhiteSpace(executable) || executable.Contains('\0'))
        {
            throw new ArgumentException("An executable name is required.", nameof(executable));
        }
        ArgumentNullException.ThrowIfNull(arguments);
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
