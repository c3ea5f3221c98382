namespace Pomelin.WebApp.Seam;

/// <summary>Signs the user out when the service no longer accepts the login cookie (HTTP 401).</summary>
public interface IForcedLogOut
{
    Task LogOut();
}
