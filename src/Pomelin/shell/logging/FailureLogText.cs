using Pomelin.Engine.Net;

namespace Pomelin.Shell;

/// <summary>
/// How a failure shown to the user is written to the log. A web failure gives its status, its error and the start
/// of the response body with secret values masked (<see cref="LoggedBody"/>); its headers (cookies) never.
/// </summary>
public static class FailureLogText
{
    public static string Describe(Exception? exception)
    {
        switch (exception)
        {
            case null:
                return "";
            case WebRequestException web:
                var text = $"status {web.ResponseCode}, {web.Error}";
                return string.IsNullOrEmpty(web.Text) ? text : text + ", body: " + LoggedBody.Of(web.Text);
            default:
                return exception.ToString();
        }
    }
}
