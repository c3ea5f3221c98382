namespace Pomelin.WebApp.Client;

/// <summary>The web service's error codes, as its error body carries them.</summary>
public static class ErrorCode
{
    public const int PASSWORD_TOO_SHORT = 1000;
    public const int FAILED_TO_CREATE_USER = 1001;
    public const int FAILED_TO_CREATE_AUTH_CODE = 1002;
    public const int USER_NOT_FOUND = 1003;
    public const int ALREADY_AUTHORIZED = 1004;
    public const int EXPIRED_AUTH_CODE = 1005;
    public const int WRONG_AUTH_CODE = 1006;
    public const int FAILED_TO_AUTH_USER = 1007;
    public const int INSUFFICIENT_INFO = 1008;
    public const int EMAIL_UNCONFIRMED = 1009;
    public const int WRONG_PASSWORD = 1010;
    public const int NEW_PASSWORD_TOO_SHORT = 1011;
    public const int WRONG_URL = 1012;

    /// <summary>The service refuses this version of the app until it is updated.</summary>
    public const int FORCED_UPDATE = 1070;
}
