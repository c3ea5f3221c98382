using Pomelin.Engine;
using Pomelin.Engine.Net;
using Pomelin.Shell;

namespace Pomelin.WebApp.Seam;

/// <summary>
/// What the web-service clients use of the rest of the app. A client lives for one call and is made with
/// <c>new</c>, so it finds these here; the app's start sets them.
/// </summary>
public static class WebAppServices
{
    public const double DefaultJsonTimeoutSeconds = 30;
    public const double DefaultTransferTimeoutSeconds = 180;

    private static IHttpClient? s_Http;
    private static IForcedLogOut? s_LogOut;
    private static IUpdateDialog? s_UpdateDialog;

    static WebAppServices()
    {
        StaticState.Register(Reset);
    }

    /// <summary>
    /// The HTTP client of every call, the app's shared one unless set. It keeps no cookies: the login cookie is
    /// sent by the client itself, from the protected store.
    /// </summary>
    public static IHttpClient Http
    {
        get => s_Http ?? AppHttpClient.Shared;
        set => s_Http = Checked(value);
    }

    /// <summary>Run when the service answers HTTP 401 to a call that carried the login cookie.</summary>
    public static IForcedLogOut LogOut
    {
        get => s_LogOut ?? throw new InvalidOperationException("The forced log-out is set when the app starts.");
        set => s_LogOut = Checked(value);
    }

    public static IUpdateDialog UpdateDialog
    {
        get => s_UpdateDialog ?? throw new InvalidOperationException("The update dialog is set when the app starts.");
        set => s_UpdateDialog = Checked(value);
    }

    /// <summary>The time-out of one try of a JSON call.</summary>
    public static double JsonTimeoutSeconds { get; internal set; } = DefaultJsonTimeoutSeconds;

    /// <summary>The time-out of one try of an upload or a download.</summary>
    public static double TransferTimeoutSeconds { get; internal set; } = DefaultTransferTimeoutSeconds;

    private static void Reset()
    {
        s_Http = null;
        s_LogOut = null;
        s_UpdateDialog = null;
        JsonTimeoutSeconds = DefaultJsonTimeoutSeconds;
        TransferTimeoutSeconds = DefaultTransferTimeoutSeconds;
    }

    private static T Checked<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
