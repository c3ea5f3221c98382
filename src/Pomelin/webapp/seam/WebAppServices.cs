using System.Reflection;
using Pomelin.Engine;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;

namespace Pomelin.WebApp.Seam;

/// <summary>
/// What the web-service clients use of the rest of the app. A client lives for one call and is made with
/// <c>new</c>, so it finds these here. Each starts as a stand-in that later parts replace at start-up.
/// </summary>
public static class WebAppServices
{
    public const double DefaultJsonTimeoutSeconds = 30;
    public const double DefaultTransferTimeoutSeconds = 180;

    private static IHttpClient? s_Http;
    private static SystemHttpClient? s_OwnHttp;
    private static IForcedLogOut? s_LogOut;
    private static IApplicationUpdateFlag? s_UpdateFlag;
    private static IUpdateDialog? s_UpdateDialog;
    private static IStoredAvatarLibrary? s_StoredAvatars;
    private static IAvatarLoaderTypes? s_LoaderTypes;
    private static string? s_ApplicationVersion;

    static WebAppServices()
    {
        StaticState.Register(Reset);
    }

    /// <summary>
    /// The HTTP client of every call. Its own cookie cache stays off: the login cookie is sent by the client
    /// itself, from the protected store.
    /// </summary>
    public static IHttpClient Http
    {
        get => s_Http ??= s_OwnHttp = new SystemHttpClient(new HttpClientOptions { UseCookies = false });
        set => s_Http = Checked(value);
    }

    /// <summary>Run when the service answers HTTP 401 to a call that carried the login cookie.</summary>
    public static IForcedLogOut LogOut
    {
        get => s_LogOut ??= new CookieClearingLogOut();
        set => s_LogOut = Checked(value);
    }

    /// <summary>Set when the service answers with the forced-update error code.</summary>
    public static IApplicationUpdateFlag UpdateFlag
    {
        get => s_UpdateFlag ??= new InMemoryApplicationUpdateFlag();
        set => s_UpdateFlag = Checked(value);
    }

    public static IUpdateDialog UpdateDialog
    {
        get => s_UpdateDialog ??= new LoggingUpdateDialog();
        set => s_UpdateDialog = Checked(value);
    }

    /// <summary>The device's avatar library, which the anonymous client answers from.</summary>
    public static IStoredAvatarLibrary StoredAvatars
    {
        get => s_StoredAvatars ??= new PreferencesAvatarLibrary(SqlitePreferences.OpenDefault());
        set => s_StoredAvatars = Checked(value);
    }

    public static IAvatarLoaderTypes LoaderTypes
    {
        get => s_LoaderTypes ??= new FilePathLoaderTypes();
        set => s_LoaderTypes = Checked(value);
    }

    /// <summary>The version sent in "X-POMELIN-VERSION": the app assembly's version unless set.</summary>
    public static string ApplicationVersion
    {
        get => s_ApplicationVersion ??= AssemblyVersion();
        set => s_ApplicationVersion = Checked(value);
    }

    /// <summary>The time-out of one try of a JSON call.</summary>
    public static double JsonTimeoutSeconds { get; internal set; } = DefaultJsonTimeoutSeconds;

    /// <summary>The time-out of one try of an upload or a download.</summary>
    public static double TransferTimeoutSeconds { get; internal set; } = DefaultTransferTimeoutSeconds;

    private static void Reset()
    {
        s_OwnHttp?.Dispose();
        s_OwnHttp = null;
        s_Http = null;
        s_LogOut = null;
        s_UpdateFlag = null;
        s_UpdateDialog = null;
        s_StoredAvatars = null;
        s_LoaderTypes = null;
        s_ApplicationVersion = null;
        JsonTimeoutSeconds = DefaultJsonTimeoutSeconds;
        TransferTimeoutSeconds = DefaultTransferTimeoutSeconds;
    }

    private static T Checked<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));

    private static string AssemblyVersion()
    {
        var assembly = typeof(WebAppServices).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // "1.2.3+commit": the build metadata is not part of the version the service compares.
            return informational.Split('+')[0];
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
