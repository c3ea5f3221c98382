using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Platform;

/// <summary>
/// Opens a web page or a mail in the desktop's default program ("xdg-open"). Only http, https and mailto
/// addresses are opened; anything else could make the desktop run or open a local thing.
/// </summary>
public sealed class UrlOpener
{
    public const string OpenCommand = "xdg-open";

    private static readonly string[] s_AllowedSchemes = { "http", "https", "mailto" };

    private readonly IProcessLauncher m_Launcher;

    public UrlOpener(IProcessLauncher launcher)
    {
        m_Launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
    }

    /// <summary>Opens the address; false when it was refused or the opener could not start.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            return false;
        }
        // The parsed, escaped form: it starts with the scheme, so it can never read as an option of xdg-open.
        return m_Launcher.Start(OpenCommand, new[] { uri.AbsoluteUri });
    }

    private static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            Log.Warning("Refused to open an address that is not an absolute URL.");
            return false;
        }
        // Uri lower-cases the scheme, so "HTTPS" is allowed like "https".
        if (!s_AllowedSchemes.Contains(parsed.Scheme, StringComparer.Ordinal))
        {
            Log.Warning($"Refused to open an address with the scheme \"{parsed.Scheme}\".");
            return false;
        }
        if (parsed.Scheme != "mailto" && string.IsNullOrEmpty(parsed.Host))
        {
            Log.Warning("Refused to open a web address without a host.");
            return false;
        }
        uri = parsed;
        return true;
    }
}
