using System.ComponentModel;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Media;

/// <summary>The file chooser of the "zenity" program, started through the engine's launcher with an argument list.</summary>
public sealed class ZenityFilePicker : IFilePicker
{
    public const string Program = "zenity";

    /// <summary>A chooser left open longer than this is closed as if cancelled, so a forgotten one does not hold the add for ever.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(30);

    // zenity's own exit codes.
    private const int ChosenExitCode = 0;
    private const int ClosedExitCode = 1;

    private readonly IProcessLauncher m_Launcher;
    private readonly TimeSpan m_Timeout;

    /// <param name="timeout">How long a chooser may stay open; then it is closed as if the user had cancelled.</param>
    public ZenityFilePicker(IProcessLauncher launcher, TimeSpan timeout)
    {
        m_Launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        m_Timeout = timeout;
    }

    public async Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        ProcessExit exit;
        try
        {
            exit = await m_Launcher.RunForOutputAsync(Program, Arguments(request), m_Timeout, cancel);
        }
        catch (Win32Exception e)
        {
            throw new FilePickerUnavailableException($"\"{Program}\" cannot be started: {e.Message}", e);
        }
        catch (TimeoutException e)
        {
            Log.Warning(e.Message);
            return FilePickResult.Cancelled;
        }
        catch (OperationCanceledException)
        {
            return FilePickResult.Cancelled;
        }
        switch (exit.ExitCode)
        {
            case ChosenExitCode:
                return FilePickResult.ForChosenFile(exit.StandardOutput.Split('\n')[0]);
            case ClosedExitCode:
                return FilePickResult.Cancelled;
            default:
                throw new FilePickerUnavailableException(
                    $"\"{Program}\" ended with exit code {exit.ExitCode}: {exit.LastErrorLine ?? "no message"}");
        }
    }

    /// <summary>One "--file-filter" per choice, "NAME | PATTERN PATTERN", in the request's order.</summary>
    public static IReadOnlyList<string> Arguments(FilePickRequest request)
    {
        var arguments = new List<string> { "--file-selection" };
        foreach (var filter in FilePickerTypes.ToFilters(request))
        {
            arguments.Add($"--file-filter={filter.Name} | {string.Join(' ', filter.GlobPatterns())}");
        }
        return arguments;
    }
}
