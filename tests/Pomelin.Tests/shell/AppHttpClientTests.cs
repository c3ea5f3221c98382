using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Shell;

/// <summary>Every HTTP caller of the running app shares one client, whose connections per host the settings cap.</summary>
public sealed class AppHttpClientTests
{
    private const int Calls = 1000;
    private const int Cap = 3;

    [Fact]
    public void A_thousand_calls_at_once_wait_for_the_configured_few_connections_and_all_complete()
    {
        using var app = new RunningApp(new Dictionary<string, string> { ["Http:MaxConnectionsPerServer"] = Cap.ToString() });
        app.Service.AddFile("i.png", new Texture2D(1, 1).EncodeToPng());
        // A slow host: each answer takes a moment, so calls that are not held back pile up on it at once.
        var slow = Enumerable.Range(0, Calls / 2).Select(_ => FakeFault.Slow(TimeSpan.FromMilliseconds(5))).ToArray();
        app.Service.Script("GET", "/api/latestNews", slow);
        app.Service.Script("GET", "/files/i.png", slow);
        app.Start();
        app.RunUntil(() => PomelinApp.LoginCookieLoaded.IsCompleted);

        // Web-service calls and image downloads alike, to the same host.
        var answers = app.Run(() => Task.WhenAll(Enumerable.Range(0, Calls).Select(async i => i % 2 == 0
            ? (await BaseClient.Request(BaseClient.GET, BaseClient.BASE_URL + "/latestNews")).Length > 0
            : (await WebRequestHelper.GetTextureAsync(app.Service.FileUrl("i.png"))).Width == 1)));

        Assert.Equal(Calls, answers.Count(a => a));
        Assert.InRange(app.Service.MaxRequestsInFlight, 1, Cap);
    }
}
