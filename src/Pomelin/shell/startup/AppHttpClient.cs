using Pomelin.Engine;
using Pomelin.Engine.Net;

namespace Pomelin.Shell;

/// <summary>
/// The one HTTP client behind web-service calls and downloads alike: they share its connections, so the per-host
/// cap of the settings holds for the whole app rather than once per caller. The app's start puts it here.
/// </summary>
public static class AppHttpClient
{
    private static IHttpClient? s_Shared;

    static AppHttpClient()
    {
        StaticState.Register(() => s_Shared = null);
    }

    public static IHttpClient Shared
    {
        get => s_Shared ?? throw new InvalidOperationException("The app's HTTP client is set when the app starts.");
        internal set => s_Shared = value ?? throw new ArgumentNullException(nameof(value));
    }
}
