using Pomelin.WebApp.Client;

namespace Pomelin.WebApp.Seam;

/// <summary>
/// The forced log-out of a client used without the app's start (which sets <see cref="AccountLogOut"/>): forgets the
/// login cookie, so the next client is the anonymous one. The account and the local data stay as they are.
/// </summary>
public sealed class CookieClearingLogOut : IForcedLogOut
{
    public Task LogOut() => BaseClient.ClearCookie();
}
