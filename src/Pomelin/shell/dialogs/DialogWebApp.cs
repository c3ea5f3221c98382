/*
 * Sorts a failed web call by its status and transport error into one of three kinds, each with its
 * own text and final digit, and passes the text and the composed code to the shared Dialog. While
 * an application update is pending it only logs and returns.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Service.Repository;

namespace Pomelin.Shell;

/// <summary>Turns a failed web-service call into a localised error dialog with a composed error code.</summary>
public class DialogWebApp : Singleton<DialogWebApp>
{
    public const long STATUS_UNAUTHORIZED = 401;

    public void ShowError(string errorCodePrefix, WebRequestException failure, Action? onUnauthorized)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (UserSettingRepository.Instance is { NeedToUpdateApplication: true })
        {
            // The forced-update dialog already stands; another dialog would cover it.
            Log.Warning("強制アップデートが未完了のためエラーを表示しません。");
            return;
        }

        string message;
        string digit;
        Action? onClose = null;
        if (failure.ResponseCode == STATUS_UNAUTHORIZED)
        {
            message = ScriptLocalization.Error.WebAppReSingIn;
            digit = WebAppErrorCode.DIGIT_UNAUTHORIZED;
            // Handed to the Close button; for the other kinds it stays null, so their Close runs
            // no extra action.
            onClose = onUnauthorized;
        }
        else if (failure.ResponseCode == 0 && failure.Error == WebRequestErrors.CannotConnect)
        {
            // Both tests must hold: status 0 with another error counts as unexpected.
            message = ScriptLocalization.Error.WebAppCanNotConnect;
            digit = WebAppErrorCode.DIGIT_CANNOT_CONNECT;
        }
        else
        {
            message = ScriptLocalization.Error.WebAppUnexpected;
            digit = WebAppErrorCode.DIGIT_UNEXPECTED;
        }

        // With prefix "E008-2", an unexpected 500 gives "E008-25009" and a failed connection
        // "E008-20000".
        var errorCode = WebAppErrorCode.Compose(errorCodePrefix, failure.ResponseCode, digit);
        var close = new DialogButtonProperty(ScriptLocalization.Common.Close, onClose);
        Dialog.Instance?.ShowError(message, errorCode, close, failure);
    }
}
