/*
 * Tests the sign-out from the play scene's settings screen, where it also has to replace the
 * avatar. The constructor signs a user in, enters the play scene with an avatar and opens the
 * settings, so each test begins with the tap on the button. One test lets the sign-out succeed.
 * The other locks the cookie store and checks that account, cookie and avatar all stay. The
 * cookie, the account and the screen parameters are static state that the rig and the tests share.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Play;
using Pomelin.Tests.WebApp.Client;
using Pomelin.UI.ScreenController;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.Settings;

/// <summary>The settings screen of the play scene signing a signed-in user out, against the fake web service.</summary>
public sealed class SettingScreenTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits on the service, measured in real time and not in frames.
    /// </summary>
    private static readonly TimeSpan s_RealTimeLimit = TimeSpan.FromSeconds(90);

    // Started before the rig's host installs its main-thread context, which the server's start-up would wait on.
    private readonly FakeWebService m_Service = FakeWebService.Start();
    private readonly PlaySceneRig m_Rig = new();
    /// <summary>
    /// Holds the login cookie. Locking it makes the deletion of the cookie fail, which drives the
    /// second test.
    /// </summary>
    private readonly LockableProtectedStore m_CookieStore = new();
    /// <summary>
    /// The avatar present before the sign-out, kept to tell whether it was destroyed or left alone.
    /// </summary>
    private Pomelin.Tests.Shell.Composition.TestAvatar? m_OldAvatar;

    /// <summary>
    /// The order is fixed: the service address comes first, then the cookie store, then the cookie,
    /// and only then the account, which is loaded with that cookie.
    /// </summary>
    public SettingScreenTests()
    {
        Constants.Settings = new AppSettings { WebServiceBaseAddress = m_Service.BaseAddress };
        var user = m_Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        user.IsInitialUploaded = true;
        m_Rig.Host.RunTask(LoginCookie.LoadAsync(m_CookieStore));
        m_Rig.Host.RunTask(LoginCookie.SetAsync(m_Service.SignIn(user)));
        Run(UserAccountRepository.Instance!.Load());
        Assert.Equal("ann", UserAccountRepository.Instance.UserAccount.AccountName);

        m_Rig.FinishTutorial();
        // The avatar is added by the callback while the scene is being entered, so it is in place
        // before the settings open.
        m_Rig.EnterPlay(isFirst: false, inARScene: () => m_OldAvatar = m_Rig.AddAvatar());
        m_Rig.Controller.OnSettingButtonClicked();
    }

    public void Dispose()
    {
        // The server stops after the host has let go of the thread.
        m_Rig.Dispose();
        m_Service.Dispose();
    }

    /// <summary>
    /// Steps the host until the task ends, since blocking this thread would stop the frames the
    /// task needs. It does not rethrow a failure, which is why the constructor checks the account
    /// name after loading.
    /// </summary>
    private void Run(Task task) => m_Rig.Host.RunUntilReal(() => task.IsCompleted, s_RealTimeLimit);

    [Fact]
    public void Sign_out_forgets_the_account_and_reloads_the_avatar_on_the_settings_screen()
    {
        m_Rig.Driver.Click("LogOutButton");
        // This flag marks the end of the avatar's reload, the last awaited step, so the checks
        // below see the finished state.
        m_Rig.Host.RunUntilReal(() => PlayScreenParameter.IsAfterResetAvatarOnSettingScreen, s_RealTimeLimit);

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        // The cookie must be gone both from memory and from the store. One left in the store could
        // be loaded again later.
        Assert.Null(LoginCookie.Value);
        Assert.Null(m_Rig.Host.RunTask(m_CookieStore.GetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE)));
        Assert.False(m_OldAvatar!.Root.IsAlive());
        // The loader's current avatar is the very object found in the scene, so the reload has
        // registered the new one.
        Assert.Same(BaseLoader.RootAvatar, EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.GameObject);
        Assert.Equal(PlayScreenController.SETTING_SCREEN, m_Rig.Controller.CurrentScreen!.Name);
        Assert.True(m_Rig.Shell.LogSink.Contains(LogLevel.Information, "ログアウトしました"));
    }

    [Fact]
    public void A_sign_out_that_cannot_delete_the_cookie_is_logged_and_leaves_the_account_and_the_avatar()
    {
        m_CookieStore.IsLocked = true;

        m_Rig.Driver.Click("LogOutButton");
        m_Rig.Host.RunUntilReal(() => m_Rig.Shell.LogSink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("the sign-out:")),
            s_RealTimeLimit);
        // The error is logged as soon as the deletion fails. Ten more frames give a wrongly
        // started reload time to show before its absence is checked.
        m_Rig.Host.Step(10);

        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
        Assert.NotNull(LoginCookie.Value);
        Assert.True(m_OldAvatar!.Root.IsAlive());
        Assert.False(PlayScreenParameter.IsAfterResetAvatarOnSettingScreen);
        Assert.False(m_Rig.Shell.LogSink.Contains(LogLevel.Information, "ログアウトしました"));
    }
}
