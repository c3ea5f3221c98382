using System.Security.Cryptography;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Sources.Sketchfab;

/// <summary>
/// The browser sign-in. A callback counts only while a sign-in the user started is pending, only at exactly the
/// configured callback address, and only with that sign-in's random state; otherwise any page or program could
/// plant a token of its own. Links, tokens and fragments are never logged.
/// </summary>
public sealed partial class SketchfabApi
{
    private PendingSignIn? m_Pending;
    private IDisposable? m_LinkSubscription;

    /// <summary>Whether a sign-in started by <see cref="Login"/> waits for its callback.</summary>
    public bool IsSignInPending => m_Pending is not null;

    /// <summary>
    /// Opens the authorisation page in the browser; the callback ends the sign-in (an earlier one is dropped). Says
    /// why when it could not begin, so the user can be told at once instead of waiting for a callback that never comes.
    /// </summary>
    public SketchfabSignInStart Login()
    {
        EndSignIn();
        if (!m_Config.IsSignInConfigured)
        {
            Log.Warning("The Sketchfab sign-in is not set up: the settings name no authorisation site or client id.");
            return SketchfabSignInStart.NotConfigured;
        }
        var pending = new PendingSignIn(RandomState());
        try
        {
            ListenOnLoopback(pending);
        }
        catch (ConfigurationException e)
        {
            Log.Error($"The Sketchfab sign-in cannot receive its callback: {e.Message}");
            return SketchfabSignInStart.NotConfigured;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"The Sketchfab sign-in cannot receive its callback: {e.Message}");
            return SketchfabSignInStart.CallbackUnavailable;
        }
        m_Pending = pending;
        Clock.Delay(m_Config.SignInTimeout, ignoreTimeScale: true, pending.TimeOut.Token).ContinueWith(_ =>
            {
                if (m_Pending == pending)
                {
                    Log.Info("The Sketchfab sign-in timed out.");
                    EndSignIn();
                }
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.FromCurrentSynchronizationContext());
        var url = string.Format(LOGIN_URL, Uri.EscapeDataString(m_Config.ClientId))
            .Replace("?state=&", "?state=" + pending.State + "&", StringComparison.Ordinal);
        if (!Services.Opener.Open(url))
        {
            Log.Warning("The Sketchfab sign-in page could not be opened.");
            EndSignIn();
            return SketchfabSignInStart.BrowserNotOpened;
        }
        return SketchfabSignInStart.Started;
    }

    /// <summary>
    /// A link handed to the app. Taken only while a sign-in is pending, at exactly <see cref="SketchfabApiConfig.CallbackUrl"/>
    /// or <see cref="SketchfabApiConfig.CustomSchemeCallbackUrl"/> and with the sign-in's state; then its token is
    /// stored and <see cref="OnLogin"/> raised, or, for a refusal or a callback without a token, the sign-in ends with
    /// nothing stored.
    /// </summary>
    public void OnDeepLinkActivated(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // Links of other kinds are someone else's.
        if (!IsCallback(url, m_Config.CallbackUrl) && !IsCallback(url, m_Config.CustomSchemeCallbackUrl))
        {
            return;
        }
        var pending = m_Pending;
        if (pending is null)
        {
            Log.Warning("A Sketchfab callback came while no sign-in was pending; it was ignored.");
            return;
        }
        var at = url.IndexOf('#');
        var values = HttpUtils.ParseQueryString(at < 0 ? "" : url[(at + 1)..]);
        if (values["state"] != pending.State)
        {
            Log.Warning("A Sketchfab callback with another sign-in's state was ignored.");
            return;
        }
        EndSignIn();
        var token = values["access_token"] ?? "";
        if (!string.IsNullOrEmpty(values["error"]) || token.Length == 0)
        {
            Log.Info("The Sketchfab sign-in was not granted.");
            return;
        }
        SetAccessToken(token);
        OnLogin?.Invoke();
    }

    /// <summary>Whether <paramref name="url"/> is at <paramref name="callback"/>: the same scheme, host, port and path.</summary>
    public static bool IsCallback(string url, string callback)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var link) || !Uri.TryCreate(callback, UriKind.Absolute, out var expected))
        {
            return false;
        }
        return Uri.Compare(link, expected, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0 &&
               Uri.Compare(link, expected, UriComponents.Path, UriFormat.UriEscaped, StringComparison.Ordinal) == 0;
    }

    private void SubscribeToLinks() =>
        m_LinkSubscription = AppLinks.Queue.Subscribe(link => OnDeepLinkActivated(link.OriginalString));

    // A loopback callback address is served by a listener of this sign-in, which relays the fragment a browser keeps.
    private void ListenOnLoopback(PendingSignIn pending)
    {
        if (!Uri.TryCreate(m_Config.CallbackUrl, UriKind.Absolute, out var callback) || callback.Scheme != Uri.UriSchemeHttp)
        {
            return;
        }
        if (callback.Host != "127.0.0.1")
        {
            throw new ConfigurationException(
                $"ModelHosting:{SketchfabApiConfig.HostingName}:CallbackAddress is an http address but not http://127.0.0.1:port/path.");
        }
        pending.Listener = LoopbackRedirectListener.Start(callback.Port, callback.AbsolutePath, relayFragment: true);
        WaitForLoopback(pending).Forget(nameof(SketchfabApi));
    }

    private async Task WaitForLoopback(PendingSignIn pending)
    {
        var callback = await pending.Listener!.Callback;
        if (callback is not null && m_Pending == pending)
        {
            OnDeepLinkActivated(callback);
        }
    }

    private void UnsubscribeFromLinks()
    {
        m_LinkSubscription?.Dispose();
        m_LinkSubscription = null;
    }

    // The listener and the time-out go with the sign-in.
    private void EndSignIn()
    {
        if (m_Pending is { } pending)
        {
            m_Pending = null;
            pending.TimeOut.Cancel();
            pending.Listener?.Dispose();
        }
    }

    private static string RandomState() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private sealed class PendingSignIn(string state)
    {
        public string State { get; } = state;

        public CancellationTokenSource TimeOut { get; } = new();

        public LoopbackRedirectListener? Listener { get; set; }
    }
}
