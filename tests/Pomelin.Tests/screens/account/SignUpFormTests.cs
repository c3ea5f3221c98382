/*
 * Drives the sign-up screen in a running app and checks two things: which of its four forms shows
 * after a reopen, and how Tab, Shift+Tab and Enter behave in the sign-up form. xUnit builds a new
 * instance for each test case, so each case gets its own AccountRun and disposes it at the end.
 * The cached address is set before the screen opens, because the first test checks which form it
 * leads to.
 */
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.Account;
using Pomelin.Shell;

namespace Pomelin.Tests.Screens.Account;

/// <summary>Which form the sign-up screen opens on, and its forms' keyboard use, in the running app.</summary>
public sealed class SignUpFormTests : IDisposable
{
    private readonly AccountRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private bool Shown(string name) => m_Run.Driver.TryFind(name) is not null;

    [Theory]
    [InlineData("", "SignUpForm")]
    [InlineData("bea@example.com", "VerificationCodeForm")]
    public void The_screen_opens_on_the_code_form_only_while_an_address_waits_for_confirmation_with_every_input_empty(
        string cached, string expected)
    {
        AppPreferences.Current.Set(SignUpScreenController.PREF_KEY_EMAIL, cached);
        var screen = m_Run.OpenSignUp();
        // The test moves to the login form and leaves text there, so the reopen has both a form
        // and inputs to reset.
        screen.ToLoginForm();
        m_Run.Fill("LoginEmailInput", "typed@example.com");
        m_Run.Fill("LoginPasswordInput", "secret words");

        m_Run.Reopen("LoginButton");

        foreach (var form in new[] { "SignUpForm", "VerificationCodeForm", "LoginForm", "PasswordResetForm" })
        {
            // One comparison checks both sides: the expected form must be found and the other
            // three must not.
            Assert.Equal(form == expected, Shown(form));
        }
        Assert.All(new[]
        {
            screen.signUpNameInput, screen.signUpIdInput, screen.signUpEmailInput, screen.signUpPassePasswordInput,
            screen.verificationCodeInput, screen.loginEmailInput, screen.loginPassePasswordInput, screen.resetPasswordEmailInput,
        }, input => Assert.Equal("", input!.Text));
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_shown_form_and_enter_runs_its_main_action_with_the_password_masked()
    {
        var screen = m_Run.OpenSignUp();
        m_Run.Fill("SignUpNameInput", "Ann");
        m_Run.Driver.Key(Key.Tab);
        m_Run.Driver.Type("ann");
        m_Run.Driver.Key(Key.Tab);
        m_Run.Driver.Type(AccountRun.Email);
        m_Run.Driver.Key(Key.Tab);
        m_Run.Driver.Type("Zq7#kpw");
        // Focus is on the password, the fourth field, so one step back must land on the email.
        m_Run.Driver.Key(Key.Tab, Key.LeftShift);
        Assert.True(screen.signUpEmailInput!.IsFocused);
        m_Run.Driver.Key(Key.Tab);
        // Past the last field Tab comes round to the first.
        m_Run.Driver.Key(Key.Tab);
        Assert.True(screen.signUpNameInput!.IsFocused);

        Assert.Equal(new[] { "Ann", "ann", AccountRun.Email, "Zq7#kpw" },
            new[] { screen.signUpNameInput, screen.signUpIdInput, screen.signUpEmailInput, screen.signUpPassePasswordInput }
                .Select(f => f!.Text));
        // The password has seven characters, hence seven asterisks, and is one short of the eight
        // the message below asks for.
        Assert.Equal("*******", screen.signUpPassePasswordInput!.TextComponent!.Text);
        Assert.Equal(ContentType.Password, screen.signUpPassePasswordInput.ContentType);
        Assert.DoesNotContain("Zq7#kpw", m_Run.Driver.DumpTree(), StringComparison.Ordinal);

        m_Run.Driver.Key(Key.Enter);

        Assert.Equal(ScriptLocalization.Account.AtLeast8Characters, m_Run.WaitForDialog());
        // The short password still goes to the service, exactly once.
        Assert.Single(m_Run.Requests("POST", "/api/users"));
        m_Run.AssertNotLogged("Zq7#kpw");
    }
}
