using Pomelin.Service.Controller;

namespace Pomelin.WebApp.Seam;

/// <summary>The forced log-out runs the account's own log-out, so the local data follows the account.</summary>
public sealed class AccountLogOut : IForcedLogOut
{
    public Task LogOut() => new UserAccountController().LogOut();
}
