using Pomelin.Engine.Configuration;
using Pomelin.Shell;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// The kit's configuration, all from the app's settings under "ModelHosting:VRoidHub": the client id, the client
/// secret (only from the user's settings or the environment), the redirect address and the scopes; and under "Links"
/// the loopback port and the sign-in time-out.
/// </summary>
public sealed class SDKConfiguration
{
    /// <summary>The path of the loopback redirect when the settings name no redirect address.</summary>
    public const string LoopbackCallbackPath = "/callback";

    private AuthenticateMetaData? m_MetaData;

    public SDKConfiguration(string applicationId, string secret, string redirectUri, ScopeKind scope, LinkSettings links,
        IAuthenticateSession session)
    {
        _applicationId = applicationId ?? throw new ArgumentNullException(nameof(applicationId));
        _secret = secret ?? throw new ArgumentNullException(nameof(secret));
        AndroidUrlScheme = redirectUri ?? throw new ArgumentNullException(nameof(redirectUri));
        Scope = scope;
        LoopbackPort = links.LoopbackPort;
        SignInTimeout = TimeSpan.FromSeconds(links.SignInTimeoutSeconds);
        Session = session ?? throw new ArgumentNullException(nameof(session));
    }

    public string _applicationId { get; }

    public string _secret { get; }

    /// <summary>
    /// The redirect address as set: a "pomelin://…" link, an "http://127.0.0.1:…" loopback address, or empty for the
    /// loopback redirect on <see cref="LoopbackPort"/> and <see cref="LoopbackCallbackPath"/>.
    /// </summary>
    public string AndroidUrlScheme { get; }

    public ScopeKind Scope { get; }

    public int LoopbackPort { get; }

    /// <summary>How long a browser sign-in waits for its redirect.</summary>
    public TimeSpan SignInTimeout { get; }

    public IAuthenticateSession Session { get; }

    public AuthenticateMetaData AuthenticateMetaData => m_MetaData ??= new AuthenticateMetaData(_applicationId, _secret, Session);

    /// <summary>The configuration of the app's settings, with the sign-in page shown by <paramref name="session"/>.</summary>
    public static SDKConfiguration FromSettings(IAuthenticateSession session)
    {
        var settings = Constants.Settings;
        var hosting = settings.ModelHosting.TryGetValue(EnvironmentConfig.HostingName, out var found) ? found : new ModelHostingSettings();
        return new SDKConfiguration(hosting.ClientId, hosting.ClientSecret, hosting.CallbackAddress, ParseScopes(hosting.Scopes),
            settings.Links, session);
    }

    /// <summary>
    /// The scope flags of a text of blank-separated names ("default", "heart"); an empty text asks for both. An unknown
    /// name is a <see cref="ConfigurationException"/>.
    /// </summary>
    public static ScopeKind ParseScopes(string text)
    {
        var scope = (ScopeKind)0;
        foreach (var name in (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            scope |= name switch
            {
                "default" => ScopeKind.Default,
                "heart" => ScopeKind.Heart,
                _ => throw new ConfigurationException(
                    $"ModelHosting:{EnvironmentConfig.HostingName}:Scopes names \"{name}\"; the scopes are \"default\" and \"heart\"."),
            };
        }
        return scope == 0 ? ScopeKind.Default | ScopeKind.Heart : scope;
    }

    /// <summary>
    /// The scope text: each flag's name in lower case when set, else an empty text, joined by single blanks with the
    /// trailing blanks removed; so <see cref="ScopeKind.Heart"/> alone keeps its leading blank.
    /// </summary>
    public string JoinScope() =>
        string.Join(" ", Enum.GetValues<ScopeKind>().Select(kind => Scope.HasFlag(kind) ? kind.ToString().ToLowerInvariant() : ""))
            .TrimEnd(' ');
}
