using System.Text;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Testing;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Account;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Account;

/// <summary>
/// The running app past its first start, in the avatar-setting scene entered from play, with the sign-up and the
/// account screens reached through the header as the user reaches them.
/// </summary>
public sealed class AccountRun : IDisposable
{
    public const string Email = "ann@example.com";
    public const string Password = "correct horse";

    public AccountRun(FakeUser? signedIn = null, Action<RunningApp>? beforeStart = null)
    {
        App = new RunningApp();
        if (signedIn is not null)
        {
            App.Service.Users.Add(signedIn);
            App.StoreLoginCookie(signedIn);
        }
        beforeStart?.Invoke(App);
        App.StartIntoPlay();
        EnterHub();
    }

    public RunningApp App { get; }

    public HeadlessHost Host => App.Host;

    public UiDriver Driver => App.Driver;

    public FakeWebService Service => App.Service;

    public static SignUpScreenController SignUp => EngineObject.FindFirstObjectByType<SignUpScreenController>(includeInactive: true)!;

    public static AccountScreenController Account => EngineObject.FindFirstObjectByType<AccountScreenController>(includeInactive: true)!;

    public static AvatarSettingScreenController Hub => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;

    public static Loading Overlay => Loading.Instance!;

    public static string CachedEmail => AppPreferences.Current.Get(SignUpScreenController.PREF_KEY_EMAIL);

    /// <summary>A confirmed account of the service, not yet signed in on the device.</summary>
    public static FakeUser NewUser(string accountName = "ann") => new()
    {
        Email = Email,
        Password = Password,
        AccountName = accountName,
        DisplayName = "Ann",
        IsEmailConfirmed = true,
    };

    public void Dispose() => App.Dispose();

    /// <summary>The sign-up screen through the header's sign-in button.</summary>
    public SignUpScreenController OpenSignUp()
    {
        Tap("LoginButton");
        Assert.Equal(SignUpScreenLayout.SCREEN_NAME, Hub.CurrentScreen!.Name);
        return SignUp;
    }

    /// <summary>The account screen through the header's account name, once its picture step has ended.</summary>
    public AccountScreenController OpenAccount()
    {
        Tap("AccountNameButton");
        Assert.Equal(AccountScreenLayout.SCREEN_NAME, Hub.CurrentScreen!.Name);
        Settle();
        return Account;
    }

    /// <summary>Back to the screen before, then the same screen again through the header.</summary>
    public void Reopen(string headerButton)
    {
        Tap("BackButton");
        Tap(headerButton);
    }

    public void Tap(string name)
    {
        Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        Host.Advance(520);
    }

    /// <summary>Types into a field as the user does: a click into it, then the characters.</summary>
    public void Fill(string field, string text)
    {
        Driver.Click(field);
        Driver.Type(text);
    }

    /// <summary>Frames until no requests of the app are in flight for a while and the overlay is gone.</summary>
    public void Settle()
    {
        var count = -1;
        App.RunUntil(() =>
        {
            var now = Service.Requests.Count;
            var still = now == count;
            count = now;
            return still && !Overlay.IsSpinnerShown && Overlay.CurrentProgressBar is null;
        });
        Host.Step(5);
    }

    /// <summary>Waits for a dialog and gives its message.</summary>
    public string WaitForDialog()
    {
        App.RunUntil(() => DialogMessage() is not null);
        Host.Step(2);
        return DialogMessage()!;
    }

    /// <summary>The message of the dialog on top, or none.</summary>
    public static string? DialogMessage() =>
        EngineObject.FindObjectsByType<Engine.UI.Text.Label>()
            .LastOrDefault(l => l.GameObject.Name == "Message" && l.Transform.Parent!.Name.StartsWith("Dialog", StringComparison.Ordinal))?.Text;

    /// <summary>Closes the dialog on top with its one button.</summary>
    public void CloseDialog()
    {
        Driver.Click("OkPanel/Button");
        Host.Step(3);
    }

    /// <summary>The requests to a path of the service, in order.</summary>
    public List<RecordedRequest> Requests(string method, string path) =>
        Service.Requests.Where(r => r.Method == method && r.Path == path).ToList();

    public static string BodyOf(RecordedRequest request) => Encoding.UTF8.GetString(request.Body);

    /// <summary>No log line holds the secret.</summary>
    public void AssertNotLogged(string secret) =>
        Assert.DoesNotContain(App.LogSink.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));

    private void EnterHub()
    {
        EngineObject.FindFirstObjectByType<PlayScreenController>()!.OnMotionEditButtonClicked();
        App.RunUntil(() => !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY) && Hub?.CurrentScreen is not null);
        Host.Step(3);
    }
}
