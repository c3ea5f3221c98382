using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// One POST of a form to the token or token check endpoint, with no extra headers: it ends with the reply, or fails
/// with the connection's <see cref="HttpRequestFailException"/>. Its forms and replies carry secrets and are never logged.
/// </summary>
public sealed class TokenGenerate
{
    private readonly IHttpConnection m_Connection;

    public TokenGenerate(string path, IHttpParam param)
    {
        m_Connection = new HttpPostConnection(new ApiUrl(EnvironmentConfig.HttpHostUrl, path), param, null);
    }

    /// <summary>Sends with the settings' request time-out.</summary>
    public Task<IWebResponse> Request() => Request(EnvironmentConfig.RequestTimeoutSeconds);

    public Task<IWebResponse> Request(double timeout)
    {
        var done = new TaskCompletionSource<IWebResponse>();
        m_Connection.OnSuccess = done.SetResult;
        m_Connection.OnError = done.SetException;
        m_Connection.RequestAsync(timeout);
        return done.Task;
    }
}
