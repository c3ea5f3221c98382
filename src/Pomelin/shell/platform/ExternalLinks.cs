using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;

namespace Pomelin.Shell;

/// <summary>
/// Opening web pages from the app: only http and https pages, and mail only to the support address, all through the
/// engine's opener. Links come from texts and settings, so anything else is refused here.
/// </summary>
public static class ExternalLinks
{
    private static UrlOpener? s_Opener;
    private static string? s_StorePageAddress;

    static ExternalLinks()
    {
        StaticState.Register(() =>
        {
            s_Opener = null;
            s_StorePageAddress = null;
        });
    }

    public static UrlOpener Opener
    {
        get => s_Opener ?? throw new InvalidOperationException("The link opener is set when the app starts.");
        set => s_Opener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The app's store or download page, from the setting "StorePageAddress" unless set.</summary>
    public static string StorePageAddress
    {
        get => s_StorePageAddress ?? Constants.Settings.StorePageAddress;
        set => s_StorePageAddress = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a web page or a mail to the support address; false (and a log line) for anything else.</summary>
    public static bool Open(string? address)
    {
        if (!IsAllowed(address))
        {
            Log.Warning("Refused to open a link that is neither a web page nor the support mail.");
            return false;
        }
        return Opener.Open(address);
    }

    public static bool IsAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (uri.Scheme is "http" or "https")
        {
            return true;
        }
        if (uri.Scheme != "mailto")
        {
            return false;
        }
        var recipient = uri.OriginalString["mailto:".Length..];
        var query = recipient.IndexOf('?');
        if (query >= 0)
        {
            recipient = recipient[..query];
        }
        return string.Equals(Uri.UnescapeDataString(recipient), Mail.MAIL_ADDRESS, StringComparison.OrdinalIgnoreCase);
    }
}
