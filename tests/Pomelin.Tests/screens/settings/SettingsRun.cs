using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI.Testing;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Settings;

/// <summary>
/// The running app past its first start with the current avatar placed, in the play scene or in the avatar-setting
/// scene entered from it, with the settings screen reached through the header as the user reaches it.
/// </summary>
public sealed class SettingsRun : IDisposable
{
    public const string SiteAddress = "https://site.example";
    public const string SupportMail = "support@example.com";

    public SettingsRun(bool inPlay, FakeUser? signedIn = null, Action<RunningApp>? beforeStart = null)
    {
        InPlay = inPlay;
        App = new RunningApp(new Dictionary<string, string>
        {
            ["WebSite:BaseAddress"] = SiteAddress,
            ["SupportMailAddress"] = SupportMail,
        });
        if (signedIn is not null)
        {
            App.Service.Users.Add(signedIn);
            App.StoreLoginCookie(signedIn);
        }
        beforeStart?.Invoke(App);
        App.StartIntoPlay();
        App.PlaceTheCurrentAvatar();
        if (!inPlay)
        {
            EngineObject.FindFirstObjectByType<PlayScreenController>()!.OnMotionEditButtonClicked();
            App.RunUntil(() => !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY) && Hub?.CurrentScreen is not null);
            // The scene's start asks for the news pop-up.
            App.RunUntil(() => !EngineObject.FindFirstObjectByType<NewsDialogController>(includeInactive: true)!.IsShowing);
            Host.Step(3);
        }
    }

    public bool InPlay { get; }

    public RunningApp App { get; }

    public HeadlessHost Host => App.Host;

    public UiDriver Driver => App.Driver;

    public FakeWebService Service => App.Service;

    public static SettingScreen Screen => EngineObject.FindFirstObjectByType<SettingScreen>(includeInactive: true)!;

    public static AvatarSettingScreenController? Hub => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>();

    public static PlayScreenController? Play => EngineObject.FindFirstObjectByType<PlayScreenController>();

    /// <summary>The name of the host's current screen.</summary>
    public string Current() => (InPlay ? Play!.CurrentScreen : Hub!.CurrentScreen)!.Name;

    /// <summary>The host's back button.</summary>
    public string BackButton => InPlay ? "ReturnButton" : "BackButton";

    public void Dispose() => App.Dispose();

    /// <summary>The settings screen through the header's settings button, once its unread test has been answered.</summary>
    public SettingScreen OpenSettings()
    {
        var before = NewsRequests();
        Tap("SettingButton");
        Assert.Equal(SettingScreenLayout.SCREEN_NAME, Current());
        App.RunUntil(() => NewsRequests() > before);
        Host.Step(5);
        return Screen;
    }

    /// <summary>The news list through the settings screen, once its rows and closing note are laid out.</summary>
    public void OpenNewsList()
    {
        OpenSettings();
        Tap("NewsButton");
        Assert.Equal(NewsListScreenLayout.SCREEN_NAME, Current());
        WaitForNewsList();
    }

    public void WaitForNewsList()
    {
        App.RunUntil(() => Driver.TryFind("Content/NewsAutoDeletedMessage") is not null);
        Host.Step(2);
    }

    public int NewsRequests() => Service.Requests.Count(r => r.Path == "/api/latestNews");

    public void Tap(string name)
    {
        Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        Host.Advance(520);
    }

    /// <summary>Waits for a dialog and gives its message.</summary>
    public string WaitForDialog()
    {
        App.RunUntil(() => DialogMessage() is not null);
        Host.Step(2);
        return DialogMessage()!;
    }

    /// <summary>The message of the dialog on top, or none.</summary>
    public static string? DialogMessage() => Account.AccountRun.DialogMessage();

    /// <summary>Clicks the dialog's button in the slot ("Ok" or "Cancel").</summary>
    public void ClickDialog(string slot)
    {
        Driver.Click(slot + "Panel/Button");
        Host.Step(3);
    }
}
