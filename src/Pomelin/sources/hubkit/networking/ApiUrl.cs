namespace Pomelin.Sources.HubKit.Networking;

/// <summary>A kit path below the service's address: the two texts joined as they are, with no separator added.</summary>
public sealed class ApiUrl : BasicUrl
{
    public ApiUrl(string hostName, string api)
        : base((hostName ?? throw new ArgumentNullException(nameof(hostName))) + (api ?? throw new ArgumentNullException(nameof(api))))
    {
    }
}
