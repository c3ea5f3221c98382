using Pomelin.Engine.Configuration;
using Pomelin.Shell;

namespace Pomelin.Sources.Sketchfab;

/// <summary>
/// The package's configuration, from the app's settings under "ModelHosting:Sketchfab": the client id, the site
/// address (the authorisation page's), the API base address and the callback address registered with the service.
/// The callback comes back as that address itself (a loopback "http://127.0.0.1:port/path" the app listens on, or a
/// "pomelin://" link), or, when a URL scheme is set, as the same address under that scheme.
/// </summary>
public sealed class SketchfabApiConfig
{
    /// <summary>The name under "ModelHosting" of the service's settings.</summary>
    public const string HostingName = "Sketchfab";

    public SketchfabApiConfig(string clientId, string siteAddress, string apiAddress, string callbackUrl, string urlScheme,
        TimeSpan signInTimeout)
    {
        ClientId = clientId ?? throw new ArgumentNullException(nameof(clientId));
        SiteAddress = (siteAddress ?? throw new ArgumentNullException(nameof(siteAddress))).TrimEnd('/');
        ApiAddress = (apiAddress ?? throw new ArgumentNullException(nameof(apiAddress))).TrimEnd('/');
        CallbackUrl = callbackUrl ?? throw new ArgumentNullException(nameof(callbackUrl));
        CustomSchemeCallbackUrl = UnderScheme(CallbackUrl, urlScheme ?? "");
        SignInTimeout = signInTimeout;
    }

    public string ClientId { get; }

    /// <summary>"ModelHosting:Sketchfab:AuthorizationAddress": the site the authorisation page lives on.</summary>
    public string SiteAddress { get; }

    /// <summary>"ModelHosting:Sketchfab:ApiAddress": the base address of the REST API.</summary>
    public string ApiAddress { get; }

    /// <summary>"ModelHosting:Sketchfab:CallbackAddress": the callback address registered for this client.</summary>
    public string CallbackUrl { get; }

    /// <summary>The callback address under "ModelHosting:Sketchfab:UrlScheme"; the callback address itself when no scheme is set.</summary>
    public string CustomSchemeCallbackUrl { get; }

    /// <summary>How long a sign-in started in the browser waits for its callback ("Links:SignInTimeoutSeconds").</summary>
    public TimeSpan SignInTimeout { get; }

    /// <summary>Whether a sign-in can be asked for: a client id and an authorisation site are set (the settings check the address).</summary>
    public bool IsSignInConfigured => ClientId.Length > 0 && SiteAddress.Length > 0;

    /// <summary>The configuration of the app's settings.</summary>
    public static SketchfabApiConfig FromSettings()
    {
        var settings = Constants.Settings;
        var hosting = settings.ModelHosting.TryGetValue(HostingName, out var found) ? found : new ModelHostingSettings();
        return new SketchfabApiConfig(hosting.ClientId, hosting.AuthorizationAddress, hosting.ApiAddress, hosting.CallbackAddress,
            hosting.UrlScheme, TimeSpan.FromSeconds(settings.Links.SignInTimeoutSeconds));
    }

    private static string UnderScheme(string address, string scheme)
    {
        if (scheme.Length == 0 || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return address;
        }
        return scheme + "://" + uri.Authority + uri.AbsolutePath;
    }
}
