using Pomelin.TestServers.SecretService;

namespace Pomelin.TestSupport;

/// <summary>A fact that runs only where dbus-daemon is installed.</summary>
public sealed class DBusDaemonFactAttribute : FactAttribute
{
    public DBusDaemonFactAttribute()
    {
        if (!PrivateSessionBus.IsAvailable)
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}
