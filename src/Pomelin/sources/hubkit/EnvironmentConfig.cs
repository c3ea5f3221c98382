using Pomelin.Engine.Configuration;
using Pomelin.Shell;

namespace Pomelin.Sources.HubKit;

/// <summary>The kit's fixed values and the address and time-outs it takes from the app's settings.</summary>
public static class EnvironmentConfig
{
    /// <summary>The name under "ModelHosting" of the service's settings.</summary>
    public const string HostingName = "VRoidHub";

    /// <summary>The prefix of the kit's file names.</summary>
    public const string SymbolPrefix = "production";

    /// <summary>The time-out of one API or OAuth exchange when the settings give none.</summary>
    public const int DefaultRequestTimeoutSeconds = 30;

    /// <summary>The time-out of one model download when the settings give none.</summary>
    public const int DefaultDownloadTimeoutSeconds = 300;

    /// <summary>
    /// The service's base address, "ModelHosting:VRoidHub:ApiAddress" of the settings. There is no built-in address:
    /// without one the kit fails with a <see cref="ConfigurationException"/> that names the setting.
    /// </summary>
    public static string HttpHostUrl
    {
        get
        {
            var address = Hosting?.ApiAddress ?? "";
            if (address.Length == 0)
            {
                throw new ConfigurationException($"The VRoid Hub service is not configured: ModelHosting:{HostingName}:ApiAddress is empty.");
            }
            return address;
        }
    }

    /// <summary>"ModelHosting:VRoidHub:RequestTimeoutSeconds" of the settings, else <see cref="DefaultRequestTimeoutSeconds"/>.</summary>
    public static int RequestTimeoutSeconds => (int)(Hosting?.RequestTimeoutSeconds ?? DefaultRequestTimeoutSeconds);

    /// <summary>"ModelHosting:VRoidHub:DownloadTimeoutSeconds" of the settings, else <see cref="DefaultDownloadTimeoutSeconds"/>.</summary>
    public static int DownloadTimeoutSeconds => (int)(Hosting?.DownloadTimeoutSeconds ?? DefaultDownloadTimeoutSeconds);

    /// <summary>The most bytes a downloaded model may have, before or after unpacking, when the settings name none: 1 GiB.</summary>
    public const long DefaultMaxModelBytes = 1L << 30;

    /// <summary>"ModelHosting:VRoidHub:MaxModelBytes" of the settings, else <see cref="DefaultMaxModelBytes"/>.</summary>
    public static long MaxModelBytes => Hosting?.MaxModelBytes ?? DefaultMaxModelBytes;

    private static ModelHostingSettings? Hosting =>
        Constants.Settings.ModelHosting.TryGetValue(HostingName, out var hosting) ? hosting : null;
}
