using Pomelin.TestServers.SecretService;

namespace Pomelin.TestSupport;

/// <summary>A theory that runs only where dbus-daemon is installed.</summary>
public sealed class DBusDaemonTheoryAttribute : TheoryAttribute
{
    public DBusDaemonTheoryAttribute()
    {
        if (!PrivateSessionBus.IsAvailable)
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}
