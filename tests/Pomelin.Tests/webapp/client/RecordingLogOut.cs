using Pomelin.WebApp.Client;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>Counts forced log-outs and, like the real use case, forgets the login cookie.</summary>
public sealed class RecordingLogOut : IForcedLogOut
{
    public int Calls { get; private set; }

    public Task LogOut()
    {
        Calls++;
        BaseClient.ClearCookie();
        return Task.CompletedTask;
    }
}
