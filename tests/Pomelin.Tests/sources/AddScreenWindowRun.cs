using Newtonsoft.Json.Linq;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Play;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Sources;

/// <summary>
/// The app in a 540 x 960 window through its own start on a first run in a fresh folder, in the given system
/// language and with the given settings file, for the add screen's hosting-service panels.
/// </summary>
public sealed class AddScreenWindowRun : IDisposable
{
    private readonly WindowFirstRun m_FirstRun;

    public AddScreenWindowRun(string locale, string title, JObject settings, Func<AppServices, AppServices>? customize = null)
    {
        m_FirstRun = new WindowFirstRun("pomelin-add-screen-window-", locale);
        Host = new WindowHost(new WindowOptions
        {
            Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false, Title = title,
        });
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), settings.ToString());
        var services = TestAppServices.ForApp();
        Services = customize is null ? services : customize(services);
        PomelinApp.Start(Services);
        Pointer = new WindowPointer(Host);
    }

    public WindowHost Host { get; }

    /// <summary>The settings file of a run against the loopback VRoid Hub and the app's fake web service; nothing of Sketchfab.</summary>
    public static JObject VRoidHubSettings(LoopbackVRoidHub hub, string webService) => new()
    {
        ["WebServiceBaseAddress"] = webService,
        ["ModelHosting"] = new JObject
        {
            ["VRoidHub"] = new JObject { ["ApiAddress"] = hub.BaseAddress, ["ClientId"] = hub.ClientId, ["ClientSecret"] = hub.ClientSecret },
        },
        ["Links"] = new JObject { ["RegisterScheme"] = "false" },
    };

    public WindowPointer Pointer { get; }

    public AppServices Services { get; }

    /// <summary>Agrees to the terms, goes into play, then to the library and its add screen.</summary>
    public void IntoTheAddScreen()
    {
        Host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
        Host.Step(5);
        Pointer.Click(Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<PlayScreenController>() is not null);
        Host.Step(10);
        SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget();
        Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false },
            TimeSpan.FromSeconds(120));
        EngineObject.FindFirstObjectByType<AvatarSelectScreen>()!.OnAddAvatarButtonClick();
    }

    public void Dispose()
    {
        Host.Dispose();
        m_FirstRun.Dispose();
    }
}
