using System.Globalization;

namespace Pomelin.Shell;

/// <summary>
/// The error code shown for a failed web-service call: the caller's prefix, the HTTP status ("000" when no response
/// arrived) and one digit for the kind of failure, for example E008-2 + 401 + 8 = E008-24018.
/// </summary>
public static class WebAppErrorCode
{
    public const string DIGIT_UNAUTHORIZED = "8";
    public const string DIGIT_CANNOT_CONNECT = "0";
    public const string DIGIT_UNEXPECTED = "9";
    public const string NO_STATUS = "000";

    public static string Compose(string errorCodePrefix, long responseCode, string digit) =>
        errorCodePrefix + (responseCode == 0 ? NO_STATUS : responseCode.ToString(CultureInfo.InvariantCulture)) + digit;
}
