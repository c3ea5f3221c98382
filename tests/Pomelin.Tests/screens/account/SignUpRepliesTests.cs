/*
 * Runs the five actions of the sign-up screen (sign up, confirm, resend, log in, reset) against
 * scripted refusals and compares the dialog with the expected text. TableOf gives an action's
 * endpoint and its replies, Others adds the refusals common to the five, and Run performs the
 * action by filling inputs and tapping buttons. The theory loops over the replies within one
 * running app, so each pass ends by closing the dialog and reopening the screen. An action's name
 * has to match in Actions, TableOf and Run.
 */
using Pomelin.Engine;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.Account;

/// <summary>
/// Each action of the sign-up screen against the service's refusals, in the running app: its own message for the
/// codes it knows, the composed code for everything else, and each failure told once.
/// </summary>
public sealed class SignUpRepliesTests : IDisposable
{
    private readonly AccountRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    /// <summary>A refusal of the service and the message the user is to read.</summary>
    public sealed record Reply(string Name, FakeFault Fault, Func<string> Expected);

    /// <summary>
    /// The digits after the action's prefix tell the kind of failure: with E008-0, a 400 without a
    /// known code gives (E008-04009), a 500 gives (E008-05009) and a dropped connection
    /// (E008-02009).
    /// </summary>
    private static string Composed(string code) => ScriptLocalization.Error.WebAppUnexpected + "(" + code + ")";

    /// <summary>
    /// The raw string starts with two dollar signs, so double braces insert the code while single
    /// braces stay as JSON. The message is a function, so its text is looked up when the assertion
    /// runs and not when the table is built.
    /// </summary>
    private static Reply Known(int code, Func<string> message) =>
        new("code " + code, FakeFault.Status(400, $$"""{"code":{{code}},"message":"refused"}"""), message);

    // What every action meets besides its own codes.
    private static IEnumerable<Reply> Others(string prefix) =>
    [
        new("no code", FakeFault.Status(400, """{"message":"refused"}"""), () => Composed(prefix + "4009")),
        new("unknown code", FakeFault.Status(400, """{"code":1234,"message":"refused"}"""), () => Composed(prefix + "4009")),
        new("not JSON", FakeFault.Status(500, "<html>down</html>", "text/html"), () => Composed(prefix + "5009")),
        // The status line came before the connection went, so the code carries it.
        new("dropped", FakeFault.DropMidBody(), () => Composed(prefix + "2009")),
    ];

    public static TheoryData<string> Actions => new() { "SignUp", "Confirm", "Resend", "LogIn", "Reset" };

    /// <summary>
    /// Resend has no messages of its own: even a refusal that carries a code, 1003, must come out
    /// as E013-04009. Logging in answers an unknown user, missing information and a wrong password
    /// with one and the same message. An action that is not listed throws.
    /// </summary>
    private static (string Method, string Path, IEnumerable<Reply> Replies) TableOf(string action) => action switch
    {
        "SignUp" => ("POST", "/api/users",
        [
            Known(ErrorCode.PASSWORD_TOO_SHORT, () => ScriptLocalization.Account.AtLeast8Characters),
            Known(ErrorCode.FAILED_TO_CREATE_USER, () => ScriptLocalization.Account.TemporaryRegistrationFailed),
            .. Others("E008-0"),
        ]),
        "Confirm" => ("PUT", "/api/users/confirmation",
        [
            Known(ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.UserNotFound),
            Known(ErrorCode.ALREADY_AUTHORIZED, () => ScriptLocalization.Account.AlreadyAuthorized),
            Known(ErrorCode.EXPIRED_AUTH_CODE, () => ScriptLocalization.Account.ExpiredAuthCode),
            Known(ErrorCode.WRONG_AUTH_CODE, () => ScriptLocalization.Account.WrongAuthCode),
            .. Others("E008-1"),
        ]),
        "Resend" => ("POST", "/api/users/confirmation",
        [
            new("a sign-up code", FakeFault.Status(400, """{"code":1003}"""), () => Composed("E013-04009")),
            .. Others("E013-0"),
        ]),
        "LogIn" => ("POST", "/api/users/login",
        [
            Known(ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.WrongEmailOrPassword),
            Known(ErrorCode.INSUFFICIENT_INFO, () => ScriptLocalization.Account.WrongEmailOrPassword),
            Known(ErrorCode.WRONG_PASSWORD, () => ScriptLocalization.Account.WrongEmailOrPassword),
            .. Others("E008-2"),
        ]),
        "Reset" => ("POST", "/api/users/password/reset",
        [
            Known(ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.UserNotFound),
            .. Others("E008-3"),
        ]),
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, null),
    };

    /// <summary>
    /// Starts from the form the screen opens on: the code form for Confirm and Resend, the sign-up
    /// form for the other three. An unknown action would pass through here in silence, but the test
    /// calls TableOf first, and that throws.
    /// </summary>
    private void Run(string action)
    {
        switch (action)
        {
            case "SignUp":
                m_Run.Fill("SignUpNameInput", "Ann");
                m_Run.Fill("SignUpIdInput", "ann");
                m_Run.Fill("SignUpEmailInput", AccountRun.Email);
                m_Run.Fill("SignUpPasswordInput", AccountRun.Password);
                m_Run.Tap("SignUpButton");
                break;
            case "Confirm":
                m_Run.Fill("VerificationCodeInput", "123456");
                m_Run.Tap("ConfirmEmailButton");
                break;
            case "Resend":
                m_Run.Tap("ResendCodeButton");
                break;
            case "LogIn":
                m_Run.Tap("SignUpForm/ToLoginButton");
                m_Run.Fill("LoginEmailInput", AccountRun.Email);
                m_Run.Fill("LoginPasswordInput", AccountRun.Password);
                m_Run.Tap("LoginSubmitButton");
                break;
            case "Reset":
                m_Run.Tap("SignUpForm/ToLoginButton");
                m_Run.Tap("ToPasswordResetButton");
                m_Run.Fill("ResetPasswordEmailInput", AccountRun.Email);
                m_Run.Tap("ResetPasswordButton");
                break;
        }
    }

    /// <summary>
    /// Counts transforms by the name of an instantiated dialog, so a second dialog stacked on the
    /// first is found as well.
    /// </summary>
    private static int DialogCount() =>
        EngineObject.FindObjectsByType<Transform>().Count(t => t.GameObject.Name == "Dialog(Clone)");

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_refusal_is_told_once_in_the_actions_own_words_or_with_the_composed_code(string action)
    {
        if (action is "Confirm" or "Resend")
        {
            // A waiting address makes the screen open on the code form, so it has to be stored
            // before OpenSignUp.
            AppPreferences.Current.Set(Pomelin.Screens.Account.SignUpScreenController.PREF_KEY_EMAIL, AccountRun.Email);
        }
        var (method, path, replies) = TableOf(action);
        m_Run.OpenSignUp();
        foreach (var reply in replies)
        {
            m_Run.Service.Script(method, path, reply.Fault);
            // Requests pile up over the loop, so the check below is for one more than before, not
            // for one in total.
            var before = m_Run.Requests(method, path).Count;

            Run(action);

            Assert.Equal(reply.Expected(), m_Run.WaitForDialog());
            // Gives a repeated dialog time to show up before the count.
            m_Run.Host.Advance(500);
            Assert.True(DialogCount() == 1, $"{action}, {reply.Name}: {DialogCount()} dialogs");
            Assert.Equal(before + 1, m_Run.Requests(method, path).Count);
            Assert.False(AccountRun.Overlay.IsSpinnerShown, $"{action}, {reply.Name}: the spinner stays");
            m_Run.CloseDialog();
            // Brings the next pass back to the opening form, which matters for LogIn and Reset
            // since they leave it.
            m_Run.Reopen("LoginButton");
        }
        m_Run.AssertNotLogged(AccountRun.Password);
    }
}
