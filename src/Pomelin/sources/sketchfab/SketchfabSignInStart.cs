namespace Pomelin.Sources.Sketchfab;

/// <summary>How a sign-in the user asked for began: under way in the browser, or why it could not begin.</summary>
public enum SketchfabSignInStart
{
    Started,

    /// <summary>No site or client id is set in the settings, or the callback address is not one the app can take.</summary>
    NotConfigured,

    /// <summary>The loopback callback's port could not be listened on.</summary>
    CallbackUnavailable,

    /// <summary>The desktop could not open the sign-in page.</summary>
    BrowserNotOpened,
}
