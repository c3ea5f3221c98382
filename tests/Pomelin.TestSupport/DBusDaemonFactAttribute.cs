using Pomelin.TestServers.SecretService;

namespace Pomelin.TestSupport;

/// <summary>A fact that runs only where dbus-daemon is installed.</summary>
public sealed class DBusDaemonFactAttribute() : ConditionalFactAttribute(PrivateSessionBus.IsAvailable, "dbus-daemon is not installed");
