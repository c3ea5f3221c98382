using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.OAuth;
using Pomelin.TestServers;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Sources.HubKit.OAuth;

/// <summary>
/// The app started against the loopback VRoid Hub, with the fake browser as its browser, its link socket listening in
/// a private folder, and the kit's sign-in initialised from the app's settings as the facade does it.
/// </summary>
public sealed class HubKitApp : IDisposable
{
    private readonly string m_LinkFolder = Directory.CreateTempSubdirectory("pomelin-links-").FullName;
    private readonly IDisposable m_Links;

    /// <param name="callbackAddress">The redirect address of the settings: empty for the loopback redirect, or a "pomelin://" link.</param>
    /// <param name="models">The hub's table of models; none: its sample table.</param>
    public HubKitApp(string callbackAddress = "", IReadOnlyDictionary<string, string>? settings = null,
        Func<AppServices, AppServices>? customize = null, IEnumerable<HubModelRow>? models = null)
    {
        Hub = LoopbackVRoidHub.Start(models);
        Browser = new FakeBrowser(SocketFolder);
        var all = new Dictionary<string, string>
        {
            ["ModelHosting:VRoidHub:ApiAddress"] = Hub.BaseAddress,
            ["ModelHosting:VRoidHub:ClientId"] = Hub.ClientId,
            ["ModelHosting:VRoidHub:ClientSecret"] = Hub.ClientSecret,
            ["ModelHosting:VRoidHub:CallbackAddress"] = callbackAddress,
            ["Links:RegisterScheme"] = "false",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            all[key] = value;
        }
        App = new RunningApp(all, customize: services =>
            (customize?.Invoke(services) ?? services) with { Launcher = Browser, Opener = new UrlOpener(Browser) });
        App.Start();
        m_Links = DesktopLinks.Start(App.Services, null, SocketFolder);
        Config = SDKConfiguration.FromSettings(new AuthenticateSessionDefault(App.Services.Opener));
        Authentication.Instance.Init(Config.AuthenticateMetaData);
    }

    public LoopbackVRoidHub Hub { get; }

    public FakeBrowser Browser { get; }

    public RunningApp App { get; }

    public SDKConfiguration Config { get; }

    public string SocketFolder => Path.Combine(m_LinkFolder, "pomelin");

    /// <summary>Runs one browser sign-in attempt until it reports, then a few more frames; gives every report.</summary>
    public List<bool> SignIn(Action<BrowserAuthorize>? beforeOpening = null)
    {
        var reports = new List<bool>();
        var attempt = BrowserAuthorize.GenerateInstance(Config);
        beforeOpening?.Invoke(attempt);
        attempt.OpenBrowser(reports.Add);
        App.RunUntil(() => reports.Count > 0);
        App.Host.Step(10);
        return reports;
    }

    /// <summary>The stored account's text, as the protected store holds it.</summary>
    public string? StoredAccount() => App.Run(async () => await (await App.Services.OpenProtectedStore()).GetAsync(PathUtil.OAuthFilePath));

    /// <summary>Stores the hub's fresh tokens as a finished sign-in leaves them, and gives them.</summary>
    public OAuthAccount StoreSignedInAccount()
    {
        var json = Hub.IssueTokens();
        App.Run(async () =>
        {
            await (await App.Services.OpenProtectedStore()).SetAsync(PathUtil.OAuthFilePath, json);
            return true;
        });
        return OAuthAccount.FromJson(json)!;
    }

    public IReadOnlyList<RecordedRequest> Requests(string path) => Hub.Requests.Where(r => r.Path == path).ToList();

    /// <summary>The URL-encoded body of a request, field by field.</summary>
    public static Dictionary<string, string> Form(RecordedRequest request) =>
        System.Text.Encoding.UTF8.GetString(request.Body).Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => Uri.UnescapeDataString(pair[0]), pair => Uri.UnescapeDataString(pair[1]));

    public void Dispose()
    {
        m_Links.Dispose();
        App.Dispose();
        Hub.Dispose();
        Browser.Dispose();
        Directory.Delete(m_LinkFolder, recursive: true);
    }
}
