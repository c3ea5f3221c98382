using System.Text.Json.Nodes;
using Newtonsoft.Json.Linq;
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Testing;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.TestServers.ModelHost;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// The running app with the avatar add screen opened from the library's add button, a loopback model host whose
/// host name is the configured file-sharing service, and the app's file picker scripted.
/// </summary>
public sealed class AvatarAddRun : IDisposable
{
    public AvatarAddRun()
    {
        // Started before the app's host takes this thread's context.
        Models = LoopbackModelHost.Start();
        Library = new AvatarLibraryRun(new Dictionary<string, string> { ["ShareLinks:FileSharingHost"] = Models.Host });
    }

    public LoopbackModelHost Models { get; }

    public AvatarLibraryRun Library { get; }

    public RunningApp App => Library.App;

    public HeadlessHost Host => App.Host;

    public UiDriver Driver => App.Driver;

    public static AvatarAddScreen Screen => EngineObject.FindFirstObjectByType<AvatarAddScreen>(includeInactive: true)!;

    public static OfficialAvatarViewer Catalogue => Screen.officialAvatarViewer!;

    public static MyAvatarRepository Avatars => MyAvatarRepository.Instance!;

    public static bool SpinnerShown => Loading.Instance!.IsSpinnerShown;

    /// <summary>
    /// Adds an avatar to the service's catalogue whose model, icon and logo the model host serves (the icon in the
    /// colour of <paramref name="order"/>); the model file is <paramref name="model"/> under the name "{id}.{extension}".
    /// </summary>
    public JsonObject AddCatalogueAvatar(string id, int order, string model, int category = 0) =>
        AddCatalogueAvatar(App.Service, Models, id, order, model, category);

    /// <summary>As <see cref="AddCatalogueAvatar(string, int, string, int)"/>, on a service and model host of the caller's.</summary>
    public static JsonObject AddCatalogueAvatar(FakeWebService service, LoopbackModelHost models, string id, int order,
        string model, int category = 0)
    {
        var extension = Path.GetExtension(model);
        models.Add(id + extension, File.ReadAllBytes(model));
        models.Add(id + ".png", Icon((byte)order));
        var row = new JsonObject
        {
            ["id"] = id,
            ["name"] = new JsonObject { ["en"] = "Name " + id, ["ja"] = "名前 " + id },
            ["avatarPath"] = models.Url(id + extension),
            ["icon"] = models.Url(id + ".png"),
            ["category"] = category,
            ["displayOrder"] = order,
            ["wallColor"] = 1,
            ["logo"] = models.Url(id + ".png"),
            ["creator"] = new JsonObject { ["en"] = "Maker", ["ja"] = "作者" },
        };
        service.PaidAvatars.Add(row);
        return row;
    }

    /// <summary>A catalogue row of one of the app's pre-installed avatars.</summary>
    public void AddPreInstalledToCatalogue(string avatarId, int order) =>
        App.Service.PaidAvatars.Add(new JsonObject { ["id"] = avatarId, ["displayOrder"] = order, ["category"] = 0 });

    /// <summary>A small PNG whose pixels carry <paramref name="red"/>.</summary>
    public static byte[] Icon(byte red)
    {
        var icon = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                icon.SetPixel(x, y, new Color32(red, 10, 20, 255));
            }
        }
        return icon.EncodeToPng();
    }

    /// <summary>The tiles of the catalogue now shown, in order.</summary>
    public static List<OfficialAvatarCharacterModelButton> Tiles() =>
        Catalogue.modelPanelsParent!.Transform.Children.Select(c => c.GameObject.GetComponent<OfficialAvatarCharacterModelButton>())
            .OfType<OfficialAvatarCharacterModelButton>().ToList();

    /// <summary>Taps the tile of a catalogue avatar.</summary>
    public void TapTile(string id) => Driver.Click("OfficialAvatar_" + id);

    /// <summary>Opens the library, then the add screen through its add button, and waits for the catalogue's first page.</summary>
    public AvatarAddScreen Open()
    {
        Library.Open();
        var catalogueRequests = CatalogueRequests().Count;
        Driver.Click("AddAvatarButton");
        App.RunUntil(() => Screen is { IsActiveAndEnabled: true } && CatalogueRequests().Count > catalogueRequests);
        Host.Step(3);
        return Screen;
    }

    /// <summary>Until no add of the screen runs and no overlay is shown.</summary>
    public void WaitForAdd()
    {
        Host.Step(2);
        App.RunUntil(() => !Screen.IsAdding && !SpinnerShown && Loading.Instance!.CurrentProgressBar is null);
        Host.Step(3);
    }

    /// <summary>Types a link into the link field and presses its add button.</summary>
    public void AddLink(string link)
    {
        Screen.urlText!.Text = link;
        Driver.Click("AddButton");
        Library.PastTheTapGuard();
    }

    /// <summary>The catalogue requests the web service received, in order, each as its query.</summary>
    public List<string> CatalogueRequests() =>
        App.Service.Requests.Where(r => r.Method == "GET" && r.Path == "/api/avatars").Select(r => r.RawQuery).ToList();

    /// <summary>The analytics events sent so far, as "name" or "name value" of their one parameter.</summary>
    public List<string> Events() => EventsOf(App);

    /// <summary>The analytics events <paramref name="app"/> has sent so far, as <see cref="Events"/> gives them.</summary>
    public static List<string> EventsOf(RunningApp app)
    {
        var file = Path.Combine(app.DataFolder, JsonLinesAnalyticsService.FILE_NAME);
        if (!File.Exists(file))
        {
            return new List<string>();
        }
        return File.ReadAllLines(file).Select(line => JObject.Parse(line)).Select(e =>
        {
            var name = (string)e["event"]!;
            return e["parameters"] is JObject { Count: 1 } p ? name + " " + p.Properties().First().Value : name;
        }).ToList();
    }

    /// <summary>The model files in the data folder, by name.</summary>
    public List<string> ModelFiles() =>
        Directory.EnumerateFiles(App.DataFolder)
            .Where(f => AvatarFileHelper.AllowedFileExtensions.Contains(Path.GetExtension(f).TrimStart('.').ToLowerInvariant()))
            .Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();

    /// <summary>The avatars of the library whose file is not one of the first run's.</summary>
    public static List<MyAvatar> AddedAvatars() => Avatars.LoadedMyAvatars!.Where(a => !a.IsDefaultOfficialAvatar).ToList();

    public void Dispose()
    {
        Library.Dispose();
        Models.Dispose();
    }
}
