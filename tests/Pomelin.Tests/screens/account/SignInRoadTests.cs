/*
 * Follows a user through sign-up, e-mail confirmation and sign-in, with the refusals and failures
 * along the way. Every test starts its own app with nobody signed in and opens the sign-up screen
 * through the header. Replies are scripted at the fake service before the tap that causes the
 * request: a gate holds one back so the overlay can be seen in between, and a fault makes it fail.
 * The tests then check the dialog, the form shown, the overlay, the cached address and the
 * requests sent.
 */
using Pomelin.Screens.Account;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.Account;

/// <summary>From a new account to a signed-in library, through the sign-up screen of the running app.</summary>
public sealed class SignInRoadTests : IDisposable
{
    private readonly AccountRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private bool Shown(string name) => m_Run.Driver.TryFind(name) is not null;

    /// <summary>
    /// Gives -1 when there is no bar, so that a missing bar can't pass for one at 0.
    /// </summary>
    private static float Percentage => AccountRun.Overlay.CurrentProgressBar?.Percentage ?? -1;

    private static int SavedAvatars() => MyAvatarRepository.Instance!.LoadedMyAvatars!.Count(a => a.IsSavedToServer);

    /// <summary>
    /// Expects the sign-up form to be in front, as it is after OpenSignUp. It returns after the
    /// submit without waiting for a reply, so the caller must wait for the outcome.
    /// </summary>
    private void SignIn(string email, string password)
    {
        m_Run.Tap("SignUpForm/ToLoginButton");
        m_Run.Fill("LoginEmailInput", email);
        m_Run.Fill("LoginPasswordInput", password);
        m_Run.Tap("LoginSubmitButton");
    }

    /// <summary>
    /// Must be called before the request is sent. The test waits until the gate's Arrived is 1,
    /// looks at the app in that state and then releases it.
    /// </summary>
    private RequestGate Hold(string method, string path)
    {
        var gate = new RequestGate();
        m_Run.Service.Script(method, path, FakeFault.Hold(gate));
        return gate;
    }

    [Fact]
    public void Sign_up_confirm_and_sign_in_with_the_library_synchronised_under_the_staged_progress()
    {
        m_Run.OpenSignUp();
        m_Run.Fill("SignUpNameInput", "Ann");
        m_Run.Fill("SignUpIdInput", "ann");
        m_Run.Fill("SignUpEmailInput", AccountRun.Email);
        m_Run.Fill("SignUpPasswordInput", AccountRun.Password);
        m_Run.Tap("SignUpButton");
        m_Run.App.RunUntil(() => Shown("VerificationCodeForm"));
        Assert.Equal(AccountRun.Email, AccountRun.CachedEmail);
        var registered = AccountRun.BodyOf(Assert.Single(m_Run.Requests("POST", "/api/users")));
        Assert.Contains("\"accountName\":\"ann\"", registered, StringComparison.Ordinal);
        Assert.Contains("\"displayName\":\"Ann\"", registered, StringComparison.Ordinal);

        // Left and opened again, the screen is still waiting for the code.
        m_Run.Reopen("LoginButton");
        Assert.True(Shown("VerificationCodeForm"));

        // No number, so the screen refuses it by itself: a dialog, no request, and the text left
        // to be corrected.
        m_Run.Fill("VerificationCodeInput", "abc");
        m_Run.Tap("ConfirmEmailButton");
        Assert.Equal(ScriptLocalization.Account.WrongAuthCode, m_Run.WaitForDialog());
        m_Run.CloseDialog();
        Assert.Empty(m_Run.Requests("PUT", "/api/users/confirmation"));
        Assert.True(Shown("VerificationCodeForm"));
        Assert.Equal("abc", AccountRun.SignUp.verificationCodeInput!.Text);

        // Code 7 typed as "007" checks that leading zeros are accepted and that the number 7 is
        // sent.
        m_Run.Service.Users.Single().VerificationCode = 7;
        // Opened again to begin with an empty field, since Fill does not clear it and "abc" would
        // stay in front of the code.
        m_Run.Reopen("LoginButton");
        m_Run.Fill("VerificationCodeInput", "007");
        m_Run.Tap("ConfirmEmailButton");
        m_Run.App.RunUntil(() => Shown("LoginForm"));
        Assert.Contains("\"token\":7", AccountRun.BodyOf(Assert.Single(m_Run.Requests("PUT", "/api/users/confirmation"))),
            StringComparison.Ordinal);
        // The confirmed address is carried over to the sign-in form, so only the password is typed
        // later. The cached one is dropped, as no confirmation is pending any more.
        Assert.Equal(AccountRun.Email, AccountRun.SignUp.loginEmailInput!.Text);
        Assert.Equal("", AccountRun.CachedEmail);

        // Each stage held at the service so the overlay can be seen; the bar does not creep by itself here.
        AccountRun.Overlay.ProgressBarSpeed = 0;
        var logIn = Hold("POST", "/api/users/login");
        var library = MyAvatarRepository.Instance!.LoadedMyAvatars!.Count;
        // One gate per avatar. The steps below need a library of at least two, because the first
        // and second uploads are handled separately.
        var uploads = Enumerable.Range(0, library).Select(_ => new RequestGate()).ToList();
        m_Run.Service.Script("POST", "/api/me/avatars", uploads.Select(FakeFault.Hold).ToArray());
        var initialUpdate = Hold("PUT", "/api/me");
        var packages = Hold("GET", "/api/me/motionPackages");
        m_Run.Fill("LoginPasswordInput", AccountRun.Password);
        m_Run.Tap("LoginSubmitButton");

        m_Run.App.RunUntil(() => logIn.Arrived == 1);
        // While the login itself is pending there is only the spinner; the bar appears at 0 once
        // the uploads begin.
        Assert.True(AccountRun.Overlay.IsSpinnerShown);
        logIn.Release();
        m_Run.App.RunUntil(() => uploads[0].Arrived == 1);
        Assert.Equal(0, Percentage);

        // The bar follows the library on the engine clock, every 200 ms: with the clock held it stays.
        var frame = m_Run.Host.FrameLength;
        // With no time passing, frames still run and the upload completes, but the next poll never
        // falls due. This shows that the bar moves by the poll and not by the upload.
        m_Run.Host.FrameLength = TimeSpan.Zero;
        uploads[0].Release();
        m_Run.App.RunUntil(() => SavedAvatars() == 1 && uploads[1].Arrived == 1);
        m_Run.Host.Step(10);
        Assert.Equal(0, Percentage);
        m_Run.Host.FrameLength = frame;
        m_Run.Host.Advance(LogInStageDisplay.SYNC_POLL_MILLISECONDS);
        // The synchronisation takes up the first 80 percent, shared evenly by the avatars: in a
        // library of four, one saved avatar gives 20.
        Assert.Equal(80f / library, Percentage, 0.01f);

        // The last upload ends the synchronisation, and the next stages take the bar on.
        for (var i = 1; i < library - 1; i++)
        {
            uploads[i].Release();
            // With four avatars the loop expects 40 and then 60. It stops before the last upload,
            // whose release ends the stage, so that 80 might never be seen.
            var expected = 80f * (i + 1) / library;
            m_Run.App.RunUntil(() => Math.Abs(Percentage - expected) < 0.01f);
        }
        uploads[^1].Release();
        m_Run.App.RunUntil(() => initialUpdate.Arrived == 1);
        // A new bar after the notice's pause, which creeps on by itself from its value until the next stage.
        Assert.InRange(Percentage, 85, 90);
        initialUpdate.Release();
        m_Run.App.RunUntil(() => packages.Arrived == 1);
        // A range, because the bar may have crept on from the start of this stage before it is
        // read.
        Assert.InRange(Percentage, 90, 100);
        packages.Release();

        m_Run.App.RunUntil(() => AccountRun.Hub.CurrentScreen!.Name == "MotionSelectScreen");
        m_Run.Settle();
        Assert.Null(AccountRun.Overlay.CurrentProgressBar);
        Assert.False(AccountRun.Overlay.IsSpinnerShown);
        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
        // Every avatar of the library is now marked as saved, not just those whose progress was
        // watched.
        Assert.Equal(library, SavedAvatars());
        Assert.Equal("", AccountRun.CachedEmail);
        Assert.Equal("", AccountRun.SignUp.loginPassePasswordInput!.Text);
        m_Run.AssertNotLogged(AccountRun.Password);
        m_Run.AssertNotLogged(LoginCookie.Value!);
    }

    [Fact]
    public void A_sign_in_refused_for_an_unconfirmed_address_caches_it_and_leads_to_the_code_form_whose_resend_goes_there()
    {
        var user = m_Run.Service.AddUser("bea@example.com", AccountRun.Password, "bea", "Bea");
        // The password is right, so the unconfirmed address is the only reason for the refusal.
        user.IsEmailConfirmed = false;
        m_Run.OpenSignUp();

        SignIn("bea@example.com", AccountRun.Password);

        Assert.Equal(ScriptLocalization.Account.EmailNotConfirmed, m_Run.WaitForDialog());
        Assert.Equal("bea@example.com", AccountRun.CachedEmail);
        Assert.False(AccountRun.Overlay.IsSpinnerShown);
        m_Run.CloseDialog();
        Assert.True(Shown("VerificationCodeForm"));

        // No address is typed here; the request below must carry the one from the refused sign-in.
        m_Run.Tap("ResendCodeButton");
        Assert.Equal(string.Format(ScriptLocalization.Account.AccountResendCodeOnSuccess, "bea@example.com"), m_Run.WaitForDialog());
        Assert.Contains("\"email\":\"bea@example.com\"",
            AccountRun.BodyOf(Assert.Single(m_Run.Requests("POST", "/api/users/confirmation"))), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_password_is_told_without_a_code_and_leaves_no_overlay()
    {
        m_Run.Service.AddUser(AccountRun.Email, AccountRun.Password, "ann", "Ann");
        m_Run.OpenSignUp();

        SignIn(AccountRun.Email, "not the password");

        // Compared as a whole, so an error code added in brackets would fail the test.
        Assert.Equal(ScriptLocalization.Account.WrongEmailOrPassword, m_Run.WaitForDialog());
        Assert.False(AccountRun.Overlay.IsSpinnerShown);
        Assert.Null(AccountRun.Overlay.CurrentProgressBar);
        m_Run.AssertNotLogged("not the password");
    }

    [Theory]
    [InlineData(false, "E008-29001")]
    [InlineData(true, "E008-29002")]
    public void A_failed_synchronisation_at_sign_in_is_told_by_whether_the_first_upload_was_done_with_the_overlay_gone(
        bool initialUploaded, string code)
    {
        // The account's flag decides the code: E008-29001 when the first upload was never done,
        // E008-29002 when it was.
        m_Run.Service.AddUser(AccountRun.Email, AccountRun.Password, "ann", "Ann").IsInitialUploaded = initialUploaded;
        // The login is accepted and only the fetch of the avatars fails, so the failure falls into
        // the synchronisation.
        m_Run.Service.Script("GET", "/api/me/avatars", FakeFault.Status(500, """{"message":"down"}"""));
        m_Run.OpenSignUp();

        SignIn(AccountRun.Email, AccountRun.Password);

        Assert.Equal(ScriptLocalization.Error.SingUpSyncFailed + "(" + code + ")", m_Run.WaitForDialog());
        m_Run.Settle();
        Assert.False(AccountRun.Overlay.IsSpinnerShown);
        Assert.Null(AccountRun.Overlay.CurrentProgressBar);
        // A failed synchronisation undoes the sign-in: although the password was right, the user
        // is anonymous again and still on the sign-up screen.
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal("SignUpScreen", AccountRun.Hub.CurrentScreen!.Name);
    }

    [Fact]
    public void A_sent_reset_mail_is_confirmed_and_its_ok_opens_the_sign_in_form()
    {
        m_Run.Service.AddUser(AccountRun.Email, AccountRun.Password, "ann", "Ann");
        m_Run.OpenSignUp();
        m_Run.Tap("SignUpForm/ToLoginButton");
        m_Run.Tap("ToPasswordResetButton");
        m_Run.Fill("ResetPasswordEmailInput", AccountRun.Email);

        m_Run.Tap("ResetPasswordButton");

        Assert.Equal(ScriptLocalization.AvatarSetting.ResetEmailSent, m_Run.WaitForDialog());
        // The form changes through the dialog's button, so it is checked only after closing.
        m_Run.CloseDialog();
        Assert.True(Shown("LoginForm"));
        Assert.False(Shown("PasswordResetForm"));
        Assert.Single(m_Run.Requests("POST", "/api/users/password/reset"));
    }
}
