using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;

namespace Pomelin.Shell;

/// <summary>
/// The one HTTP client behind web-service calls and downloads alike: they share its connections, so the per-host
/// cap of the settings holds for the whole app rather than once per caller.
/// </summary>
public static class AppHttpClient
{
    private static SystemHttpClient? s_Shared;

    static AppHttpClient()
    {
        StaticState.Register(() =>
        {
            s_Shared?.Dispose();
            s_Shared = null;
        });
    }

    public static IHttpClient Shared =>
        s_Shared ??= new SystemHttpClient(new HttpClientOptions { MaxConnectionsPerServer = ConnectionCap() });

    private static int ConnectionCap()
    {
        try
        {
            return Constants.Settings.Http.MaxConnectionsPerServer;
        }
        catch (ConfigurationException e)
        {
            // The web client meets the same error at its first call; downloads meanwhile keep the built-in cap.
            Log.Error($"The settings could not be read, so HTTP connections keep their built-in cap: {e.Message}");
            return HttpClientOptions.DefaultMaxConnectionsPerServer;
        }
    }
}
