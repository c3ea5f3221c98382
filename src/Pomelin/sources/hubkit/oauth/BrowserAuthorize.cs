using System.Security.Cryptography;
using System.Text;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// One browser sign-in attempt, on the object "BrowserAuthorize" that outlives scene changes: its own PKCE verifier
/// and state, the redirect address fixed when it starts (the loopback listener's, or the configured "pomelin://…"
/// link), and one report: after its redirect, an error redirect, the sign-in time-out or its replacement.
/// </summary>
public sealed class BrowserAuthorize : Behaviour
{
    public const string ObjectName = "BrowserAuthorize";

    private SDKConfiguration? _sdkConfiguration;
    private Action<bool>? _onRegistered;
    private string _state = "";
    private string _codeVerifier = "";
    private LoopbackRedirectListener? m_Listener;
    private IDisposable? m_LinkSubscription;
    private readonly CancellationTokenSource m_TimeOut = new();
    private bool m_Reported;
    private bool m_Redirected;

    /// <summary>The redirect address of this attempt; empty until <see cref="OpenBrowser"/>.</summary>
    public string RedirectUri { get; private set; } = "";

    public string State => _state;

    /// <summary>Whether the attempt has opened the browser and not yet reported: a code typed by hand is awaited.</summary>
    public bool IsWaiting => RedirectUri.Length > 0 && !m_Reported && !m_Redirected && !IsDestroyed;

    public string CodeVerifier => _codeVerifier;

    /// <summary>Whether the attempt ended because the authorise page could not be opened (no browser to open it in).</summary>
    public bool PageNotOpened { get; private set; }

    /// <summary>Replaces any earlier attempt (which reports false if it had not reported) with a new one.</summary>
    public static BrowserAuthorize GenerateInstance(SDKConfiguration sdkConfig)
    {
        ArgumentNullException.ThrowIfNull(sdkConfig);
        if (GameObject.Find(ObjectName) is { } earlier)
        {
            if (earlier.GetComponent<BrowserAuthorize>() is { } attempt)
            {
                attempt.Finish(false);
            }
            Destroy(earlier);
        }
        var host = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(host);
        var component = host.AddComponent<BrowserAuthorize>();
        component._sdkConfiguration = sdkConfig;
        component._codeVerifier = RandomGuidText() + "_" + RandomGuidText();
        component._state = RandomGuidText();
        return component;
    }

    /// <summary>Starts the attempt: fixes its redirect, opens the authorise page and starts the sign-in time-out.</summary>
    public void OpenBrowser(Action<bool> onRegistered)
    {
        var config = _sdkConfiguration ?? throw new InvalidOperationException("An attempt is made by GenerateInstance.");
        if (RedirectUri.Length > 0)
        {
            throw new InvalidOperationException("An attempt opens the browser once.");
        }
        _onRegistered = onRegistered;
        try
        {
            RedirectUri = ListenForRedirect(config);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or Engine.Configuration.ConfigurationException)
        {
            Log.Error($"The sign-in cannot receive its redirect: {e.Message}");
            Finish(false);
            return;
        }
        Clock.Delay(config.SignInTimeout, ignoreTimeScale: true, m_TimeOut.Token).ContinueWith(OnTimeOut,
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.FromCurrentSynchronizationContext());
        if (!Authentication.Instance.BrowserAuthorized(RedirectUri, config.JoinScope(), _state, GetCodeChallenge()))
        {
            // Nothing can come back: the attempt ends now rather than at its time-out.
            PageNotOpened = true;
            Finish(false);
        }
    }

    /// <summary>Reads a redirect: the code is exchanged when the state is this attempt's; anything else reports false.</summary>
    public void OnOpenUrl(string url)
    {
        if (m_Reported || m_Redirected)
        {
            return;
        }
        if (!IsOAuthCallbackUrl(url))
        {
            Log.Warning("The sign-in's redirect went to another address.");
            Finish(false);
            return;
        }
        var (code, state, error) = ReadRedirect(url);
        if (error.Length > 0)
        {
            Log.Info("The sign-in was not granted.");
            Finish(false);
            return;
        }
        if (state != _state || code.Length == 0)
        {
            Log.Warning("The sign-in's redirect carried another state or no code.");
            Finish(false);
            return;
        }
        m_Redirected = true;
        StopListening();
        RegisterCode(code);
        Authentication.Instance.OnCompleteBrowseAuthorize();
    }

    /// <summary>Exchanges the code; on success the attempt's object goes.</summary>
    public void RegisterCode(string authCode)
    {
        Authentication.Instance.RegisterCode(authCode, RedirectUri, _codeVerifier, isSuccess =>
        {
            Finish(isSuccess);
            if (isSuccess && !IsDestroyed && !IsDestroyRequested)
            {
                Destroy(GameObject);
            }
        });
    }

    /// <summary>A cancellation reported by a browser view.</summary>
    public void OnCancelAuthorize(string message) => Finish(false);

    public void CallOnRegistered(bool isSuccess) => _onRegistered?.Invoke(isSuccess);

    /// <summary>Whether <paramref name="url"/>, without its fragment and before its first "?", is this attempt's redirect address.</summary>
    public bool IsOAuthCallbackUrl(string url)
    {
        if (RedirectUri.Length == 0)
        {
            return false;
        }
        var withoutFragment = url.Split('#')[0];
        return withoutFragment.Split('?')[0] == RedirectUri;
    }

    /// <summary>SHA-256 of the verifier's UTF-8 bytes, base64url without padding (PKCE "S256").</summary>
    public string GetCodeChallenge() => Base64UrlEncode(SHA256.HashData(Encoding.UTF8.GetBytes(_codeVerifier)));

    public static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).Split('=')[0].Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The code, state and error of a redirect: the fragment dropped, the text after the last "?" split at "&amp;" and
    /// "=", each value percent-decoded once; a later field replaces an earlier one.
    /// </summary>
    public static (string Code, string State, string Error) ReadRedirect(string url)
    {
        string code = "", state = "", error = "";
        var pieces = url.Split('#')[0].Split('?');
        if (pieces.Length < 2)
        {
            return (code, state, error);
        }
        foreach (var part in pieces[^1].Split('&'))
        {
            var pair = part.Split('=');
            if (pair.Length < 2)
            {
                continue;
            }
            var value = Uri.UnescapeDataString(pair[1]);
            switch (pair[0])
            {
                case "code":
                    code = value;
                    break;
                case "state":
                    state = value;
                    break;
                case "error":
                    error = value;
                    break;
            }
        }
        return (code, state, error);
    }

    protected override void OnDestroy() => Finish(false);

    private string ListenForRedirect(SDKConfiguration config)
    {
        var configured = config.AndroidUrlScheme;
        if (configured.StartsWith(AppLinks.Scheme + "://", StringComparison.Ordinal))
        {
            m_LinkSubscription = AppLinks.Queue.Subscribe(link => OnOpenUrl(link.OriginalString));
            return configured;
        }
        var (port, path) = LoopbackAddress(configured, config.LoopbackPort);
        m_Listener = LoopbackRedirectListener.Start(port, path);
        WaitForLoopback(m_Listener).Forget("sign-in redirect");
        return m_Listener.RedirectUri;
    }

    private async Task WaitForLoopback(LoopbackRedirectListener listener)
    {
        var callback = await listener.Callback;
        if (callback is not null)
        {
            OnOpenUrl(callback);
        }
    }

    // The configured "http://127.0.0.1:port/path", or the settings' loopback port and the default path.
    private static (int Port, string Path) LoopbackAddress(string configured, int defaultPort)
    {
        if (configured.Length == 0)
        {
            return (defaultPort, SDKConfiguration.LoopbackCallbackPath);
        }
        if (Uri.TryCreate(configured, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1" &&
            uri.Query.Length == 0 && uri.Fragment.Length == 0)
        {
            return (uri.Port, uri.AbsolutePath);
        }
        throw new Engine.Configuration.ConfigurationException(
            $"ModelHosting:{EnvironmentConfig.HostingName}:CallbackAddress is neither an {AppLinks.Scheme}:// link nor an http://127.0.0.1 address.");
    }

    private void OnTimeOut(Task _)
    {
        if (!m_Reported && !m_Redirected)
        {
            Log.Info("The browser sign-in timed out.");
            Finish(false);
        }
    }

    // The one report of the attempt.
    private void Finish(bool isSuccess)
    {
        StopListening();
        m_TimeOut.Cancel();
        if (m_Reported)
        {
            return;
        }
        m_Reported = true;
        CallOnRegistered(isSuccess);
        Authentication.Instance.OnCompleteBrowseAuthorize();
    }

    private void StopListening()
    {
        m_Listener?.Dispose();
        m_Listener = null;
        m_LinkSubscription?.Dispose();
        m_LinkSubscription = null;
    }

    // A GUID's 36-character text from a cryptographic random source.
    private static string RandomGuidText() => new Guid(RandomNumberGenerator.GetBytes(16)).ToString("D");
}
