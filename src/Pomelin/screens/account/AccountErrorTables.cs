/*
 * Turns the web service's error codes into localised messages, with one static table for each
 * account action. A caller catches the WebRequestException of its request and hands it to the
 * matching table's Show, as AccountScreenController does for the password, profile and picture
 * changes. Each message is a lambda, so its text is looked up when the lambda runs and not when
 * this class is initialised.
 */
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Screens.Account;

/// <summary>The account screens' readings of the service's refusals, one table per action.</summary>
public static class AccountErrorTables
{
    public static readonly ServiceErrorTable SignUp = new("E008-0", null,
        (ErrorCode.PASSWORD_TOO_SHORT, () => ScriptLocalization.Account.AtLeast8Characters),
        (ErrorCode.FAILED_TO_CREATE_USER, () => ScriptLocalization.Account.TemporaryRegistrationFailed));

    public static readonly ServiceErrorTable ConfirmEmail = new("E008-1", null,
        (ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.UserNotFound),
        (ErrorCode.ALREADY_AUTHORIZED, () => ScriptLocalization.Account.AlreadyAuthorized),
        (ErrorCode.EXPIRED_AUTH_CODE, () => ScriptLocalization.Account.ExpiredAuthCode),
        (ErrorCode.WRONG_AUTH_CODE, () => ScriptLocalization.Account.WrongAuthCode));

    /// <summary>
    /// An unknown user, missing details and a wrong password share one message, so the text does
    /// not tell which of them was at fault. Only an unconfirmed e-mail address gets its own.
    /// </summary>
    public static readonly ServiceErrorTable LogIn = new("E008-2", null,
        (ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.WrongEmailOrPassword),
        (ErrorCode.INSUFFICIENT_INFO, () => ScriptLocalization.Account.WrongEmailOrPassword),
        (ErrorCode.WRONG_PASSWORD, () => ScriptLocalization.Account.WrongEmailOrPassword),
        (ErrorCode.EMAIL_UNCONFIRMED, () => ScriptLocalization.Account.EmailNotConfirmed));

    public static readonly ServiceErrorTable ResetPassword = new("E008-3", null,
        (ErrorCode.USER_NOT_FOUND, () => ScriptLocalization.Account.UserNotFound));

    /// <summary>
    /// No code has its own message here.
    /// </summary>
    public static readonly ServiceErrorTable ResendCode = new("E013-0", null);

    public static readonly ServiceErrorTable ChangePassword = new("E009-0", 400,
        (ErrorCode.WRONG_PASSWORD, () => ScriptLocalization.Account.IncorrectOldPassword),
        (ErrorCode.NEW_PASSWORD_TOO_SHORT, () => ScriptLocalization.Account.AtLeast8Characters));

    public static readonly ServiceErrorTable UpdateProfile = new("E009-1", null);

    public static readonly ServiceErrorTable UpdateProfilePicture = new("E009-2", null);
}
