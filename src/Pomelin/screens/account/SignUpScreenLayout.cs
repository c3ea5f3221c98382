/*
 * Creates the four forms of the sign-up screen and stores them, with their input fields, in the
 * SignUpScreenController added to the same object. The controller comes first because each button
 * and submit chain is bound to one of its methods. The forms are siblings that fill the same
 * screen object, and the controller's SwitchForm decides which one is visible. The result is
 * returned inactive; activating it runs the controller's OnEnable, which picks the first form.
 */
using Pomelin.Engine;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;
using static Pomelin.Screens.Account.AccountFormWidgets;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Account;

/// <summary>Builds the sign-up and sign-in screen, hidden, below a header of the given height; both screen scenes host one.</summary>
public static class SignUpScreenLayout
{
    public const string SCREEN_NAME = "SignUpScreen";

    public static GameObject Build(GameObject root, float top)
    {
        var screenObject = Panel(SCREEN_NAME, root, PanelColor);
        screenObject.RectTransform().Stretch(top: top);
        var screen = screenObject.AddComponent<SignUpScreenController>();

        // Form returns the form's object and, through the out parameter, its chain. The fields
        // join that chain in the order they are created, and its OnSubmit runs the same handler as
        // the form's main button; the other three forms follow this pattern.
        screen.signUpForm = Form("SignUpForm", screenObject, out var signUp);
        signUp.OnSubmit = screen.OnTapSignUp;
        TextRow("Title", screen.signUpForm, 0, ScriptLocalization.AvatarSetting.SignUp, 52);
        screen.signUpNameInput = FieldRow("SignUpNameInput", screen.signUpForm, signUp, 1, ScriptLocalization.AvatarSetting.SignUpName);
        screen.signUpIdInput = FieldRow("SignUpIdInput", screen.signUpForm, signUp, 2, ScriptLocalization.AvatarSetting.SignUpID);
        // The hint takes row 3 to itself, so the address field continues at row 4. Row numbers are
        // written by hand: a row added in between means renumbering those below it.
        TextRow("SignUpIdWarn", screen.signUpForm, 3, ScriptLocalization.AvatarSetting.SignUpIDWarn, 34);
        screen.signUpEmailInput = FieldRow("SignUpEmailInput", screen.signUpForm, signUp, 4, ScriptLocalization.AvatarSetting.SignUpEmail);
        screen.signUpPassePasswordInput = FieldRow("SignUpPasswordInput", screen.signUpForm, signUp, 5,
            ScriptLocalization.AvatarSetting.SignUpPassword, isPassword: true);
        MainButton("SignUpButton", screen.signUpForm, 6, ScriptLocalization.AvatarSetting.SignUpRegister, screen.OnTapSignUp);
        LinkButton("ToLoginButton", screen.signUpForm, 7, ScriptLocalization.AvatarSetting.SignUpAlreadyHaveAnAccount,
            screen.ToLoginForm);

        // The code is the only thing asked for. The controller takes the address from its stored
        // preference, so this form works only after a step that stored one.
        screen.verificationCodeForm = Form("VerificationCodeForm", screenObject, out var code);
        code.OnSubmit = screen.OnTapConfirmEmail;
        TextRow("Title", screen.verificationCodeForm, 0, ScriptLocalization.AvatarSetting.SignUpVerificationCode, 52);
        TextRow("Message", screen.verificationCodeForm, 1, ScriptLocalization.AvatarSetting.SignUpVerificationCodeMessage);
        screen.verificationCodeInput = FieldRow("VerificationCodeInput", screen.verificationCodeForm, code, 2,
            ScriptLocalization.AvatarSetting.SignUpVerificationCode);
        MainButton("ConfirmEmailButton", screen.verificationCodeForm, 3, ScriptLocalization.AvatarSetting.Next,
            screen.OnTapConfirmEmail);
        LinkButton("ResendCodeButton", screen.verificationCodeForm, 4, ScriptLocalization.Account.AccountResendCode,
            screen.ResendVerificationCode);
        // Names repeat between forms: "ToLoginButton" occurs in three of them and "Title" in all
        // four. A search by name has to start at the form, not at the screen.
        LinkButton("ToLoginButton", screen.verificationCodeForm, 5, ScriptLocalization.AvatarSetting.SignUpAlreadyHaveAnAccount,
            screen.ToLoginForm);
        LinkButton("ToSignUpButton", screen.verificationCodeForm, 6, ScriptLocalization.AvatarSetting.SignUp, screen.ToSingUpForm);

        screen.loginForm = Form("LoginForm", screenObject, out var login);
        login.OnSubmit = screen.OnTapLogin;
        TextRow("Title", screen.loginForm, 0, ScriptLocalization.AvatarSetting.UserLogin, 52);
        // ToLoginForm writes the pending address into this field, so it must be assigned to the
        // controller and not merely created.
        screen.loginEmailInput = FieldRow("LoginEmailInput", screen.loginForm, login, 1, ScriptLocalization.AvatarSetting.SignUpEmail);
        screen.loginPassePasswordInput = FieldRow("LoginPasswordInput", screen.loginForm, login, 2,
            ScriptLocalization.AvatarSetting.LoginPassword, isPassword: true);
        MainButton("LoginSubmitButton", screen.loginForm, 3, ScriptLocalization.AvatarSetting.Login, screen.OnTapLogin);
        LinkButton("ToPasswordResetButton", screen.loginForm, 4, ScriptLocalization.AvatarSetting.IfYouForgotPassword,
            screen.ToPasswordResetForm);
        LinkButton("ToSignUpButton", screen.loginForm, 5, ScriptLocalization.AvatarSetting.SignUp, screen.ToSingUpForm);

        // Reached from the sign-in form. Its address field is separate from the sign-in one, and
        // nothing copies text between the two.
        screen.passwordResetForm = Form("PasswordResetForm", screenObject, out var reset);
        reset.OnSubmit = screen.OnResetPasswordButtonClicked;
        TextRow("Title", screen.passwordResetForm, 0, ScriptLocalization.AvatarSetting.ResetPassword, 52);
        screen.resetPasswordEmailInput = FieldRow("ResetPasswordEmailInput", screen.passwordResetForm, reset, 1,
            ScriptLocalization.AvatarSetting.SignUpEmail);
        MainButton("ResetPasswordButton", screen.passwordResetForm, 2, ScriptLocalization.AvatarSetting.ResetPassword,
            screen.OnResetPasswordButtonClicked);
        LinkButton("ToLoginButton", screen.passwordResetForm, 3, ScriptLocalization.AvatarSetting.Login, screen.ToLoginForm);

        // The forms are not switched off one by one: OnEnable calls SwitchForm on activation,
        // which leaves one of them active. A fifth form would have to be added to the list in
        // SwitchForm, or it would stay visible over the others.
        screenObject.SetActive(false);
        return screenObject;
    }
}
