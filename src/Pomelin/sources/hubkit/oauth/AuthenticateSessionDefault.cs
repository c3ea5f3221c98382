using Pomelin.Engine.Platform;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>The sign-in page in the system browser, through the app's one URL opener.</summary>
public sealed class AuthenticateSessionDefault : IAuthenticateSession
{
    private readonly UrlOpener m_Opener;

    public AuthenticateSessionDefault(UrlOpener opener)
    {
        m_Opener = opener ?? throw new ArgumentNullException(nameof(opener));
    }

    public bool OpenURL(string url, string urlScheme) => m_Opener.Open(url);

    public void CleanUp()
    {
    }
}
