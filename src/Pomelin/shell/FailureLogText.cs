using System.Text.RegularExpressions;
using Pomelin.Engine.Net;

namespace Pomelin.Shell;

/// <summary>
/// How a failure shown to the user is written to the log. A web failure gives its status, its error and at most
/// <see cref="MAX_BODY_CHARS"/> characters of the response body with secret values masked; its headers (cookies) never.
/// </summary>
public static class FailureLogText
{
    public const int MAX_BODY_CHARS = 500;
    public const string MASK = "***";

    // A JSON member whose name speaks of a secret, with a string value: "password": "..." or "access_token":"...".
    private static readonly Regex s_SecretMember = new(
        "(\"[^\"]*(?:password|token|secret|cookie|session|authorization)[^\"]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public static string Describe(Exception? exception)
    {
        switch (exception)
        {
            case null:
                return "";
            case WebRequestException web:
                var text = $"status {web.ResponseCode}, {web.Error}";
                return string.IsNullOrEmpty(web.Text) ? text : text + ", body: " + MaskBody(web.Text);
            default:
                return exception.ToString();
        }
    }

    public static string MaskBody(string body)
    {
        var masked = s_SecretMember.Replace(body, "$1\"" + MASK + "\"");
        return masked.Length <= MAX_BODY_CHARS ? masked : masked[..MAX_BODY_CHARS] + "…";
    }
}
