using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using Pomelin.Sources.Sketchfab.Browser;
using Pomelin.TestServers.Sketchfab;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>
/// The running app in play against the loopback Sketchfab, ready to open the add screen with its Sketchfab panels;
/// models are put into the fake's table before the screen opens.
/// </summary>
public sealed class SketchfabBrowserRun : IDisposable
{
    public static readonly string Orvel = RepositoryContent.File("Avatars/Orvel/Orvel.glb");

    public SketchfabBrowserRun(IReadOnlyDictionary<string, string>? settings = null)
    {
        Sketchfab = new SketchfabApp(settings: settings, throughPlay: true);
    }

    public SketchfabApp Sketchfab { get; }

    public LoopbackSketchfab Fake => Sketchfab.Sketchfab;

    public AvatarLibraryRun Library => Sketchfab.Library!;

    public RunningApp App => Sketchfab.App;

    public static SketchfabInitPanel InitPanel => EngineObject.FindFirstObjectByType<SketchfabInitPanel>(includeInactive: true)!;

    public static SketchfabSearchPanel Results => InitPanel.sketchfabSearchPanel!;

    public static SketchfabSearchPager Pager => Results.GetComponent<SketchfabSearchPager>()!;

    /// <summary>Adds official models "off0".. and results "m00".. tagged "mixamo" to the fake's table.</summary>
    public void AddModels(int official, int results)
    {
        for (var i = 0; i < official; i++)
        {
            Fake.AddModel(new SketchfabModelRow("off" + i, "Official " + i) { Tags = new[] { SketchfabSearchPager.OFFICIAL_TAG } });
        }
        for (var i = 0; i < results; i++)
        {
            Fake.AddModel(new SketchfabModelRow($"m{i:00}", $"Model {i:00}") { Tags = new[] { SketchfabSearchPager.MIXAMO_TAG } });
        }
    }

    /// <summary>A model whose archive is a glTF ZIP of the app's own avatar, named and made by the given texts.</summary>
    public void AddDownloadableModel(string uid, string name, string maker, byte[]? archive = null)
    {
        Fake.AddModel(new SketchfabModelRow(uid, name) { Tags = new[] { SketchfabSearchPager.MIXAMO_TAG }, MakerName = maker });
        Fake.AddArchive(uid, archive ?? GltfArchive.FromGlb(File.ReadAllBytes(Orvel)));
    }

    /// <summary>Opens the library, then the add screen, and waits until the Sketchfab panel has checked the sign-in and shown its view.</summary>
    public void OpenAddScreen()
    {
        Library.Open();
        var signedIn = App.Run(async () =>
        {
            await SketchfabApp.Api.TokenStored;
            return SketchfabApp.Api.HasAccessToken;
        });
        App.Driver.Click("AddAvatarButton");
        App.RunUntil(() => AvatarAddRun.Screen is { IsActiveAndEnabled: true } &&
                           (!signedIn || InitPanel.IsSearchUiShown));
        WaitForShown();
    }

    /// <summary>Until no search or add runs and no overlay is shown.</summary>
    public void WaitForShown()
    {
        App.Host.Step(3);
        App.RunUntil(() => !AvatarAddRun.SpinnerShown && Loading.Instance!.CurrentProgressBar is null && !AvatarAddRun.Screen.IsAdding);
        App.Host.Step(3);
    }

    /// <summary>The uids of the tiles now shown, in order.</summary>
    public static List<string> TileUids() =>
        Results.modelPanelsParent!.Transform.Children.Select(c => c.GameObject.GetComponent<SketchfabModelButton>())
            .OfType<SketchfabModelButton>().Where(t => !t.IsDestroyRequested).Select(t => t.model!.uid).ToList();

    public static SketchfabModelButton Tile(string uid) =>
        Results.modelPanelsParent!.Transform.Children.Select(c => c.GameObject.GetComponent<SketchfabModelButton>())
            .OfType<SketchfabModelButton>().Single(t => !t.IsDestroyRequested && t.model!.uid == uid);

    /// <summary>The red channel of the tile's picture, or -1 without one.</summary>
    public static int PictureRed(SketchfabModelButton tile) => tile.thumbnail!.Sprite?.Texture is Texture2D t ? t.GetPixel(0, 0).R : -1;

    public void Click(string name)
    {
        App.Driver.Click(name);
        Library.PastTheTapGuard();
    }

    public void Dispose() => Sketchfab.Dispose();
}
