using Pomelin.Engine.Logging;
using Tmds.DBus.Protocol;

namespace Pomelin.Engine.Storage;

/// <summary>Finds out whether a session bus offers the Secret Service, running now or started on demand.</summary>
public static class SecretServiceProbe
{
    // A bus that does not answer within this long is treated as absent, so start-up is not held up by it.
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(5);

    public static async Task<bool> IsOfferedAsync(string? busAddress)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            return false;
        }
        try
        {
            using var connection = new DBusConnection(busAddress);
            return await AskAsync(connection).WaitAsync(s_Timeout);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or
                                       System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Info($"The session bus cannot be asked for the Secret Service: {e.Message}");
            return false;
        }
    }

    private static async Task<bool> AskAsync(DBusConnection connection)
    {
        await connection.ConnectAsync();
        var running = await connection.ListServicesAsync();
        if (running.Contains(SecretServiceProtectedStore.ServiceName))
        {
            return true;
        }
        var activatable = await connection.ListActivatableServicesAsync();
        return activatable.Contains(SecretServiceProtectedStore.ServiceName);
    }
}
