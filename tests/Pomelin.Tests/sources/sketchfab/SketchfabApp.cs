using System.Net;
using System.Net.Sockets;
using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;
using Pomelin.Sources.Sketchfab;
using Pomelin.TestServers.Sketchfab;
using Pomelin.Tests.Sources.HubKit.OAuth;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>
/// The app started against the loopback Sketchfab, with the fake browser as its browser and its link socket
/// listening in a private folder. The callback address is a "pomelin://" link, or a loopback address when asked.
/// </summary>
public sealed class SketchfabApp : IDisposable
{
    public const string LinkCallback = "pomelin://sketchfab/callback";

    private readonly string m_LinkFolder = Directory.CreateTempSubdirectory("pomelin-links-").FullName;
    private readonly IDisposable m_Links;

    /// <param name="throughPlay">Started on a first run into play with the current avatar placed, ready to open the library.</param>
    public SketchfabApp(bool loopbackCallback = false, IReadOnlyDictionary<string, string>? settings = null, bool throughPlay = false)
    {
        Sketchfab = LoopbackSketchfab.Start();
        Sketchfab.CallbackAddress = loopbackCallback ? $"http://127.0.0.1:{FreePort()}/sketchfab/callback" : LinkCallback;
        Browser = new FakeBrowser(SocketFolder);
        var all = new Dictionary<string, string>
        {
            ["ModelHosting:Sketchfab:AuthorizationAddress"] = Sketchfab.BaseAddress,
            ["ModelHosting:Sketchfab:ApiAddress"] = Sketchfab.BaseAddress,
            ["ModelHosting:Sketchfab:ClientId"] = LoopbackSketchfab.ClientId,
            ["ModelHosting:Sketchfab:CallbackAddress"] = Sketchfab.CallbackAddress,
            ["Links:RegisterScheme"] = "false",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            all[key] = value;
        }
        AppServices Customize(AppServices services) => services with { Launcher = Browser, Opener = new UrlOpener(Browser) };
        if (throughPlay)
        {
            Library = new AvatarLibraryRun(all, Customize);
            App = Library.App;
        }
        else
        {
            App = new RunningApp(all, customize: Customize);
            App.Start();
        }
        m_Links = DesktopLinks.Start(App.Services, null, SocketFolder);
    }

    public LoopbackSketchfab Sketchfab { get; }

    public FakeBrowser Browser { get; }

    public RunningApp App { get; }

    /// <summary>The library run when started through play, else none.</summary>
    public AvatarLibraryRun? Library { get; }

    public string SocketFolder => Path.Combine(m_LinkFolder, "pomelin");

    public static SketchfabApi Api => SketchfabApi.Instance!;

    /// <summary>The token as the protected store holds it, once every change has been stored.</summary>
    public string? StoredToken() => App.Run(async () =>
    {
        await Api.TokenStored;
        return await (await App.Services.OpenProtectedStore()).GetAsync(SketchfabApi.PREF_SKETCHFAB_ACCESS_TOKEN);
    });

    /// <summary>Keeps a token the service issued in the protected store, as an earlier sign-in leaves it.</summary>
    public string StoreSignedInToken()
    {
        var token = Sketchfab.IssueToken();
        App.Run(async () =>
        {
            await (await App.Services.OpenProtectedStore()).SetAsync(SketchfabApi.PREF_SKETCHFAB_ACCESS_TOKEN, token);
            return true;
        });
        return token;
    }

    /// <summary>The state the last opened authorisation page carries.</summary>
    public string OpenedState() =>
        HttpUtils.ParseQueryString(new Uri(Browser.Opened.Last()).Query.TrimStart('?'))["state"] ?? "";

    /// <summary>Hands a link to the running app over its socket, as a second start of the program would, and lets it arrive.</summary>
    public void HandOver(string link)
    {
        Assert.True(SingleInstance.TryHandOver(SocketFolder, link));
        App.Host.Step(3);
    }

    /// <summary>Runs <see cref="SketchfabApi.CheckAccess"/> to its end: the user, or none on error.</summary>
    public User? CheckAccess()
    {
        User? user = null;
        var done = false;
        Api.CheckAccess(u => (user, done) = (u, true), () => done = true);
        App.RunUntil(() => done);
        return user;
    }

    public void Dispose()
    {
        m_Links.Dispose();
        if (Library is not null)
        {
            Library.Dispose();
        }
        else
        {
            App.Dispose();
        }
        Sketchfab.Dispose();
        Browser.Dispose();
        Directory.Delete(m_LinkFolder, recursive: true);
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
