using Pomelin.TestServers.ModelHost;
using Pomelin.TestServers.Sketchfab;
using Pomelin.TestServers.Spots;
using Pomelin.TestServers.VRoidHub;
using Pomelin.TestServers.WebApp;

namespace Pomelin.EndToEnd.Peers;

/// <summary>
/// Every server the app talks to, on this machine, started once for a run of the scenarios: the product web service,
/// the model host (links and QR codes), the spot host, VRoid Hub and Sketchfab. Scenarios share them, so each one keeps
/// to its own users, names and files.
/// </summary>
public sealed class LoopbackPeers : IDisposable
{
    public LoopbackPeers()
    {
        // Started before any host installs its main-thread context, which their start-up would wait on.
        WebService = FakeWebService.Start();
        Models = LoopbackModelHost.Start();
        Spots = LoopbackSpotHost.Start();
        VRoidHub = LoopbackVRoidHub.Start();
        Sketchfab = LoopbackSketchfab.Start();
    }

    public FakeWebService WebService { get; }

    public LoopbackModelHost Models { get; }

    public LoopbackSpotHost Spots { get; }

    public LoopbackVRoidHub VRoidHub { get; }

    public LoopbackSketchfab Sketchfab { get; }

    /// <summary>The settings that point the app at these servers, as the user's settings file holds them.</summary>
    public IReadOnlyDictionary<string, string> Settings() => new Dictionary<string, string>
    {
        ["WebServiceBaseAddress"] = WebService.BaseAddress,
        ["StorePageAddress"] = "https://store.example/pomelin",
        ["ShareLinks:FileSharingHost"] = Models.Host,
        ["ModelHosting:VRoidHub:ApiAddress"] = VRoidHub.BaseAddress,
        ["ModelHosting:VRoidHub:ClientId"] = VRoidHub.ClientId,
        ["ModelHosting:VRoidHub:ClientSecret"] = VRoidHub.ClientSecret,
        // Empty: the way back is the loopback listener.
        ["ModelHosting:VRoidHub:CallbackAddress"] = "",
        ["ModelHosting:Sketchfab:AuthorizationAddress"] = Sketchfab.BaseAddress,
        ["ModelHosting:Sketchfab:ApiAddress"] = Sketchfab.BaseAddress,
        ["ModelHosting:Sketchfab:ClientId"] = LoopbackSketchfab.ClientId,
        ["ModelHosting:Sketchfab:CallbackAddress"] = Sketchfab.CallbackAddress,
        ["Simulation:AllowLoopbackHttpBundles"] = "true",
        ["Simulation:RandomSeed"] = "40",
        // The desktop's handler of "pomelin://" links is left as it is: the scenarios hand links over themselves.
        ["Links:RegisterScheme"] = "false",
        ["FilePicker"] = "InApp",
    };

    public void Dispose()
    {
        Sketchfab.Dispose();
        VRoidHub.Dispose();
        Spots.Dispose();
        Models.Dispose();
        WebService.Dispose();
    }
}

/// <summary>The scenarios, one at a time, over one set of peers.</summary>
[CollectionDefinition(Name)]
public sealed class ScenarioCollection : ICollectionFixture<LoopbackPeers>
{
    public const string Name = "Scenarios";
}
