using Newtonsoft.Json.Linq;
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI.Testing;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.TestServers.ModelHost;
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
    public List<string> Events()
    {
        var file = Path.Combine(App.DataFolder, JsonLinesAnalyticsService.FILE_NAME);
        if (!File.Exists(file))
        {
            return new List<string>();
        }
        return File.ReadAllLines(file).Select(JObject.Parse).Select(e =>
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
