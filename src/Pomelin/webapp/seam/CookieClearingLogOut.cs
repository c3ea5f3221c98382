using Pomelin.WebApp.Client;

namespace Pomelin.WebApp.Seam;

/// <summary>
/// Stands in for the account's log-out use case until it exists: forgets the login cookie, so the next client is
/// the anonymous one. The account and the local data stay as they are.
/// </summary>
public sealed class CookieClearingLogOut : IForcedLogOut
{
    public Task LogOut()
    {
        BaseClient.ClearCookie();
        return Task.CompletedTask;
    }
}
