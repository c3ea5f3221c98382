namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>How the service's sign-in page is shown.</summary>
public interface IAuthenticateSession
{
    /// <summary>Shows <paramref name="url"/>; false when it could not be opened.</summary>
    bool OpenURL(string url, string urlScheme);

    void CleanUp();
}
