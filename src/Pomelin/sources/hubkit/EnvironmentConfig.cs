using Pomelin.Engine.Configuration;
using Pomelin.Shell;

namespace Pomelin.Sources.HubKit;

/// <summary>The kit's fixed values and the one address it takes from the app's settings.</summary>
public static class EnvironmentConfig
{
    /// <summary>The name under "ModelHosting" of the service's settings.</summary>
    public const string HostingName = "VRoidHub";

    /// <summary>The prefix of the kit's file names.</summary>
    public const string SymbolPrefix = "production";

    /// <summary>
    /// The service's base address, "ModelHosting:VRoidHub:ApiAddress" of the settings. There is no built-in address:
    /// without one the kit fails with a <see cref="ConfigurationException"/> that names the setting.
    /// </summary>
    public static string HttpHostUrl
    {
        get
        {
            var address = Constants.Settings.ModelHosting.TryGetValue(HostingName, out var hosting) ? hosting.ApiAddress : "";
            if (address.Length == 0)
            {
                throw new ConfigurationException($"The VRoid Hub service is not configured: ModelHosting:{HostingName}:ApiAddress is empty.");
            }
            return address;
        }
    }
}
