using System.ComponentModel;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Media;

/// <summary>
/// Makes this program the desktop's handler of a URL scheme: a .desktop file with "MimeType=x-scheme-handler/…;" and
/// "Exec=… %u" in the user's applications folder, made the default with "xdg-mime" when it is not already.
/// </summary>
public sealed class UrlSchemeRegistration
{
    public const string MimeCommand = "xdg-mime";

    private static readonly TimeSpan s_MimeTimeout = TimeSpan.FromSeconds(30);

    /// <param name="scheme">The scheme, without "://".</param>
    /// <param name="desktopFileName">The file's name, ending in ".desktop".</param>
    /// <param name="displayName">The name the desktop shows.</param>
    /// <param name="command">The program and its leading arguments; the link follows them.</param>
    public UrlSchemeRegistration(string scheme, string desktopFileName, string displayName, IReadOnlyList<string> command)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scheme);
        ArgumentException.ThrowIfNullOrWhiteSpace(desktopFileName);
        ArgumentNullException.ThrowIfNull(command);
        if (!desktopFileName.EndsWith(".desktop", StringComparison.Ordinal) || desktopFileName.Contains('/'))
        {
            throw new ArgumentException("A desktop file name is a bare name ending in \".desktop\".", nameof(desktopFileName));
        }
        if (command.Count == 0 || command.Any(a => a.Length == 0 || a.IndexOfAny(new[] { '\n', '\r', '\0' }) >= 0))
        {
            throw new ArgumentException("The command is a program and arguments, none empty or with line breaks.", nameof(command));
        }
        Scheme = scheme;
        DesktopFileName = desktopFileName;
        DisplayName = displayName;
        Command = command.ToArray();
    }

    public string Scheme { get; }

    public string DesktopFileName { get; }

    public string DisplayName { get; }

    public IReadOnlyList<string> Command { get; }

    public string MimeType => "x-scheme-handler/" + Scheme;

    /// <summary>$XDG_DATA_HOME/applications, else ~/.local/share/applications.</summary>
    public static string DefaultApplicationsFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathFullyQualified(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(data, "applications");
    }

    /// <summary>The .desktop file's text.</summary>
    public string DesktopFileText() =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        $"Name={DisplayName}\n" +
        $"Exec={string.Join(' ', Command.Select(ExecArgument))} %u\n" +
        "Terminal=false\n" +
        "NoDisplay=true\n" +
        $"MimeType={MimeType};\n";

    /// <summary>
    /// Writes the .desktop file into <paramref name="applicationsFolder"/> when it is missing or differs, and makes it
    /// the scheme's default when "xdg-mime" names another (or none). False, with a log line, when that failed; the app
    /// runs on without the scheme then.
    /// </summary>
    public async Task<bool> EnsureRegisteredAsync(string applicationsFolder, IProcessLauncher launcher, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var file = Path.Combine(applicationsFolder, DesktopFileName);
        var text = DesktopFileText();
        var rewritten = false;
        try
        {
            if (!File.Exists(file) || await File.ReadAllTextAsync(file, cancel) != text)
            {
                Directory.CreateDirectory(applicationsFolder);
                AtomicFile.WriteAllText(file, text);
                rewritten = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {Scheme}:// links could not be registered: {e.Message}");
            return false;
        }
        try
        {
            var current = await launcher.RunForOutputAsync(MimeCommand, new[] { "query", "default", MimeType }, s_MimeTimeout, cancel);
            if (!rewritten && current.ExitCode == 0 && current.StandardOutput.Trim() == DesktopFileName)
            {
                return true;
            }
            var set = await launcher.RunForOutputAsync(MimeCommand, new[] { "default", DesktopFileName, MimeType }, s_MimeTimeout, cancel);
            if (set.ExitCode != 0)
            {
                Log.Warning($"{MimeCommand} could not make {DesktopFileName} the handler of {Scheme}:// links: {set.LastErrorLine}");
                return false;
            }
            Log.Info($"{DesktopFileName} handles {Scheme}:// links.");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or TimeoutException)
        {
            Log.Warning($"The {Scheme}:// links could not be registered ({MimeCommand}: {e.Message}).");
            return false;
        }
    }

    // Quoted as the desktop entry format asks, then escaped once more as a string value; "%" is doubled.
    private static string ExecArgument(string argument)
    {
        var quoted = "\"" + argument.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("`", "\\`", StringComparison.Ordinal)
            .Replace("$", "\\$", StringComparison.Ordinal) + "\"";
        return quoted.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal);
    }
}
