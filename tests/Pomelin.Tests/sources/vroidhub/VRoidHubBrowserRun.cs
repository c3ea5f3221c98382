using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.Engine;
using Pomelin.Engine.Platform;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Sources.HubKit.OAuth;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>
/// The running app in play against the loopback VRoid Hub, whose models all download as the repository's small VRM,
/// with the fake browser as its browser; ready to open the add screen with its VRoid Hub panel.
/// </summary>
public sealed class VRoidHubBrowserRun : IDisposable
{
    private readonly string m_LinkFolder = Directory.CreateTempSubdirectory("pomelin-links-").FullName;
    private readonly IDisposable m_Links;

    public VRoidHubBrowserRun(IEnumerable<HubModelRow>? models = null, bool signedIn = false)
    {
        Hub = LoopbackVRoidHub.Start(models);
        Browser = new FakeBrowser(SocketFolder);
        var settings = new Dictionary<string, string>
        {
            ["ModelHosting:VRoidHub:ApiAddress"] = Hub.BaseAddress,
            ["ModelHosting:VRoidHub:ClientId"] = Hub.ClientId,
            ["ModelHosting:VRoidHub:ClientSecret"] = Hub.ClientSecret,
            ["ModelHosting:VRoidHub:CallbackAddress"] = "",
            ["Links:RegisterScheme"] = "false",
        };
        Library = new AvatarLibraryRun(settings, services => services with { Launcher = Browser, Opener = new UrlOpener(Browser) });
        m_Links = DesktopLinks.Start(App.Services, null, SocketFolder);
        var vrm = File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm"));
        foreach (var model in Hub.Models)
        {
            Hub.SetModelFile(model.VersionId, vrm);
        }
        if (signedIn)
        {
            var json = Hub.IssueTokens();
            App.Run(async () =>
            {
                await (await App.Services.OpenProtectedStore()).SetAsync(PathUtil.OAuthFilePath, json);
                return true;
            });
        }
    }

    public LoopbackVRoidHub Hub { get; }

    public FakeBrowser Browser { get; }

    public AvatarLibraryRun Library { get; }

    public RunningApp App => Library.App;

    public string SocketFolder => Path.Combine(m_LinkFolder, "pomelin");

    public static VRoidHubViewer Viewer => EngineObject.FindFirstObjectByType<VRoidHubViewer>(includeInactive: true)!;

    public static VRoidHubCharacterModelPager Pager => Viewer.presenter!.characterModelPager;

    public static MyAvatarRepository Avatars => MyAvatarRepository.Instance!;

    /// <summary><paramref name="count"/> own models "own1".. named "Own 1"..; the first <paramref name="hearted"/> of them also hearted.</summary>
    public static IEnumerable<HubModelRow> Rows(string prefix, int count, bool own = false, bool hearted = false, bool staffPick = false) =>
        Enumerable.Range(1, count).Select(i => new HubModelRow
        {
            Id = prefix + i, Name = "Outfit " + i, CharacterName = prefix + " " + i, CreatorName = "Maker " + prefix, VersionId = "v" + prefix + i,
            IsOwn = own, IsHearted = hearted, IsStaffPick = staffPick,
        });

    /// <summary>Opens the library, then the add screen, and waits until the panel shows the sign-in it found and its first page.</summary>
    public void OpenAddScreen(bool signedIn = false)
    {
        Library.Open();
        App.Driver.Click("AddAvatarButton");
        App.RunUntil(() => AvatarAddRun.Screen is { IsActiveAndEnabled: true } && Viewer.presenter?.IsAuthorized.Value == signedIn);
        WaitForShown();
    }

    /// <summary>Until no page loads, no pick runs and no overlay is shown.</summary>
    public void WaitForShown()
    {
        App.Host.Step(3);
        App.RunUntil(() => !Viewer.presenter!.IsLoading && !Viewer.IsPicking && !AvatarAddRun.SpinnerShown
            && Loading.Instance!.CurrentProgressBar is null);
        App.Host.Step(3);
    }

    /// <summary>The ids of the tiles now shown, in order.</summary>
    public static List<string> TileIds() => Tiles().Select(t => t.model!.CharacterModel.id).ToList();

    public static List<VRoidHubCharacterModelButton> Tiles() =>
        Viewer.modelPanelsParent!.Transform.Children.Select(c => c.GameObject.GetComponent<VRoidHubCharacterModelButton>())
            .OfType<VRoidHubCharacterModelButton>().Where(t => !t.IsDestroyRequested).ToList();

    public int RequestsTo(string path) => Hub.Requests.Count(r => r.Path == path);

    public void Click(string name)
    {
        App.Driver.Click(name);
        Library.PastTheTapGuard();
    }

    public List<string> Events() => AvatarAddRun.EventsOf(App);

    public void Dispose()
    {
        m_Links.Dispose();
        Library.Dispose();
        Hub.Dispose();
        Browser.Dispose();
        Directory.Delete(m_LinkFolder, recursive: true);
    }
}
