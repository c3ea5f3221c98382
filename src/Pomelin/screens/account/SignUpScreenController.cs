/*
 * Drives the four account forms that SignUpScreenLayout builds and binds to the public handlers
 * here. Each handler starts a private task that reads the fields, calls a UserAccountController
 * and either moves to the next form or shows the failure through the matching AccountErrorTables
 * entry. The pending address in the preferences links the steps: sign-up writes it, confirming and
 * resending read it, and a completed confirmation or sign-in empties it. Because it outlives the
 * fields, OnEnable can resume at the code form.
 */
using System.Globalization;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using R3;

namespace Pomelin.Screens.Account;

/// <summary>
/// Creating an account, confirming its e-mail address with the mailed code, asking for the code again, signing in
/// (with the staged display while the library is synchronised) and asking for a password-reset mail: four forms, one
/// shown at a time. Between visits the screen keeps only the address whose confirmation is pending. What is typed
/// into the password fields never reaches a log line or a dialog.
/// </summary>
public class SignUpScreenController : Behaviour
{
    /// <summary>The preference holding the address whose confirmation is pending; empty for none.</summary>
    public const string PREF_KEY_EMAIL = "pomelin_login_cache_email";

    /// <summary>
    /// SignUpScreenLayout assigns the forms and fields after adding this component. Code that
    /// touches them checks IsAlive first, so one that is not set or already destroyed is passed
    /// over.
    /// </summary>
    public GameObject? signUpForm;
    public GameObject? verificationCodeForm;
    public GameObject? loginForm;
    public GameObject? passwordResetForm;

    public InputField? signUpNameInput;
    public InputField? signUpIdInput;
    public InputField? signUpEmailInput;
    public InputField? signUpPassePasswordInput;
    public InputField? verificationCodeInput;
    public InputField? loginEmailInput;
    public InputField? loginPassePasswordInput;
    public InputField? resetPasswordEmailInput;

    /// <summary>A sign-in went through: the host leaves the screen.</summary>
    public Action? OnLoginSucceeded;

    /// <summary>
    /// Reads and writes go straight to the preferences, with no copy kept here, so a step sees what
    /// the step before it stored.
    /// </summary>
    private static string CachedEmail
    {
        get => AppPreferences.Current.Get(PREF_KEY_EMAIL);
        set => AppPreferences.Current.Set(PREF_KEY_EMAIL, value);
    }

    private static Dialog Dialogs => Dialog.Instance ?? throw Quitting();

    private static Loading Overlay => Loading.Instance ?? throw Quitting();

    /// <summary>
    /// A pending address opens the code form, an empty one the sign-up form. The fields are emptied
    /// on each activation, so nothing typed on an earlier visit reappears.
    /// </summary>
    protected override void OnEnable()
    {
        SwitchForm(CachedEmail.Length > 0 ? verificationCodeForm : signUpForm);
        ClearInputText();
    }

    public void OnTapSignUp() => SignUp().Forget(nameof(SignUpScreenController));

    public void OnTapConfirmEmail() => ConfirmEmail().Forget(nameof(SignUpScreenController));

    public void ResendVerificationCode() => ResendCode().Forget(nameof(SignUpScreenController));

    public void OnTapLogin() => LogIn().Forget(nameof(SignUpScreenController));

    public void OnResetPasswordButtonClicked() => ResetPassword().Forget(nameof(SignUpScreenController));

    public void ToSingUpForm() => SwitchForm(signUpForm);

    public void ToEmailConfirmForm() => SwitchForm(verificationCodeForm);

    public void ToPasswordResetForm() => SwitchForm(passwordResetForm);

    /// <summary>The sign-in form, with the address whose confirmation was pending filled in.</summary>
    public void ToLoginForm()
    {
        SwitchForm(loginForm);
        var cached = CachedEmail;
        // With no pending address the field keeps what it holds, so coming back from another form
        // does not wipe a typed address.
        if (cached.Length > 0 && loginEmailInput.IsAlive())
        {
            loginEmailInput!.Text = cached;
        }
    }

    /// <summary>Shows exactly the given one of the four forms.</summary>
    public void SwitchForm(GameObject? form)
    {
        foreach (var each in new[] { signUpForm, verificationCodeForm, loginForm, passwordResetForm })
        {
            if (each.IsAlive())
            {
                // Forms are compared by reference, so null, or an object that is not one of the
                // four, hides them all.
                each!.SetActive(ReferenceEquals(each, form));
            }
        }
    }

    /// <summary>
    /// Empties the fields of all four forms, hidden ones and passwords included. The pending
    /// address is not a field and stays.
    /// </summary>
    public void ClearInputText()
    {
        foreach (var input in new[]
                 {
                     signUpNameInput, signUpIdInput, signUpEmailInput, signUpPassePasswordInput, verificationCodeInput,
                     loginEmailInput, loginPassePasswordInput, resetPasswordEmailInput,
                 })
        {
            if (input.IsAlive())
            {
                input!.Text = "";
            }
        }
    }

    private async Task SignUp()
    {
        // Read once before the request: the field can change while the service answers, and the
        // address stored afterwards must be the one that was sent.
        var email = TextOf(signUpEmailInput);
        bool done;
        try
        {
            done = await new UserAccountController().SignUp(TextOf(signUpNameInput), TextOf(signUpIdInput), email,
                TextOf(signUpPassePasswordInput));
        }
        catch (WebRequestException e)
        {
            await AccountErrorTables.SignUp.Show(e);
            return;
        }
        // A reply without a failure can still say no. As after a failure, the form and its typed
        // text stay, so the user can correct and repeat.
        if (!done)
        {
            AccountErrorTables.SignUp.ShowNotDone();
            return;
        }
        // The code form has no address field; ConfirmEmail and ResendCode take the address from
        // here, and the next line empties the field it came from.
        CachedEmail = email;
        ClearInputText();
        SwitchForm(verificationCodeForm);
    }

    private async Task ConfirmEmail()
    {
        // NumberStyles.None admits digits only, and Trim removes blanks around them: " 4821 "
        // gives 4821, while "", "-5", "48 21" and 99999999999, which overflows an int, are told as
        // a wrong code without a request.
        if (!int.TryParse(TextOf(verificationCodeInput).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            Log.Warning("The verification code is not a whole number; it is not sent.");
            await Dialogs.ShowWithOkButton(ScriptLocalization.Account.WrongAuthCode);
            return;
        }
        bool done;
        try
        {
            done = await new UserAccountController().ConfirmEmail(CachedEmail, code);
        }
        catch (WebRequestException e)
        {
            await AccountErrorTables.ConfirmEmail.Show(e);
            return;
        }
        if (!done)
        {
            AccountErrorTables.ConfirmEmail.ShowNotDone();
            return;
        }
        // The order matters: clearing the fields after ToLoginForm would wipe the address it fills
        // in, and emptying the pending address before it would leave nothing to fill in.
        ClearInputText();
        ToLoginForm();
        CachedEmail = "";
    }

    private async Task ResendCode()
    {
        // Kept in a local so that the success message names the address the request was made for,
        // even if the preference changes meanwhile.
        var email = CachedEmail;
        bool done;
        try
        {
            done = await new UserAccountController().ResendVerificationCode(email);
        }
        catch (WebRequestException e)
        {
            await AccountErrorTables.ResendCode.Show(e);
            return;
        }
        if (!done)
        {
            AccountErrorTables.ResendCode.ShowNotDone();
            return;
        }
        await Dialogs.ShowWithOkButton(string.Format(CultureInfo.InvariantCulture,
            ScriptLocalization.Account.AccountResendCodeOnSuccess, email));
    }

    private async Task LogIn()
    {
        var email = TextOf(loginEmailInput);
        var controller = new UserAccountController();
        var display = new LogInStageDisplay();
        try
        {
            UserAccount? account;
            // The subscription lasts only as long as the sign-in call; leaving the block disposes
            // it, so no later stage reaches the display.
            using (controller.LogInProgress.Subscribe(display.Report))
            {
                try
                {
                    account = await controller.LogIn(email, TextOf(loginPassePasswordInput));
                }
                finally
                {
                    // Runs on failure too. If the sign-in broke off during SyncOnLogin, that would
                    // remain the latest stage, and the display would go on polling the library
                    // while avatars were still waiting to be stored.
                    display.End();
                }
            }
            // Also when no account came back, nothing is left covering the screen.
            Overlay.DismissLoading();
            // No account and no exception: the sign-in form stays as it is, with its text and
            // without a message from here.
            if (account is null)
            {
                return;
            }
            ClearInputText();
            CachedEmail = "";
            OnLoginSucceeded?.Invoke();
        }
        catch (WebRequestException e)
        {
            Overlay.DismissLoading();
            // The address is stored before the dialog opens, because its OK button leads to the
            // code form, which works with the stored address. Other failures leave the preference
            // alone.
            if (AccountErrorTables.LogIn.KnownCodeOf(e) == ErrorCode.EMAIL_UNCONFIRMED)
            {
                CachedEmail = email;
            }
            await AccountErrorTables.LogIn.Show(e, code =>
            {
                if (code == ErrorCode.EMAIL_UNCONFIRMED)
                {
                    ToEmailConfirmForm();
                }
            });
        }
        catch (UserAccountException e)
        {
            Overlay.DismissLoading();
            // Both synchronisation failures show the same message; only the code tells the first
            // sign-in (29001) from a later one (29002). Any other reason gets 29009.
            var (message, errorCode) = e.Reason switch
            {
                UserAccountException.ErrorReason.SyncOnInitialLoginError => (ScriptLocalization.Error.SingUpSyncFailed, "E008-29001"),
                UserAccountException.ErrorReason.SyncOnLoginError => (ScriptLocalization.Error.SingUpSyncFailed, "E008-29002"),
                _ => (ScriptLocalization.Error.WebAppUnexpected, "E008-29009"),
            };
            Dialogs.ShowError(message, errorCode, new DialogButtonProperty(ScriptLocalization.Common.OK), e);
        }
        catch (Exception e)
        {
            // This also catches what an OnLoginSucceeded handler throws, since it is invoked
            // inside the try.
            Overlay.DismissLoading();
            Dialogs.ShowError(ScriptLocalization.Error.WebAppUnexpected, "E008-29099",
                new DialogButtonProperty(ScriptLocalization.Common.OK), e);
        }
    }

    private async Task ResetPassword()
    {
        try
        {
            // Only an exception counts as a refusal here; any return leads to the message that the
            // mail was sent, whose OK button opens the sign-in form.
            await new UserAccountController().ResetPassword(TextOf(resetPasswordEmailInput));
        }
        catch (WebRequestException e)
        {
            await AccountErrorTables.ResetPassword.Show(e);
            return;
        }
        await Dialogs.Show(ScriptLocalization.AvatarSetting.ResetEmailSent,
            new DialogButtonProperty(ScriptLocalization.Common.OK, ToLoginForm), null);
    }

    /// <summary>
    /// A missing or destroyed field reads as empty text, so the requests get a string in either
    /// case.
    /// </summary>
    private static string TextOf(InputField? input) => input.IsAlive() ? input!.Text : "";

    private static InvalidOperationException Quitting() => new("The shell's services are gone: the application is quitting.");
}
