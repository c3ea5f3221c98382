/*
 * Stands in for the network with a queue of outcomes that are used up in the order they were
 * added. Then and ThenOk fill the queue and return the client so that calls can be chained;
 * SendAsync and DownloadFileAsync both go through Next, which records the try and takes one
 * outcome. Tests read Tries afterwards for the requests and their times.
 */
using Pomelin.Engine;
using Pomelin.Engine.Net;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>
/// An HTTP client that sends nothing: each try takes the next scripted outcome at once and is recorded with the
/// game time it was made at, so waits between tries can be measured on the manual clock.
/// </summary>
public sealed class ScriptedHttpClient : IHttpClient
{
    private readonly Queue<Outcome> m_Outcomes = new();
    private readonly List<(HttpRequest Request, double Seconds)> m_Tries = new();

    public IReadOnlyList<(HttpRequest Request, double Seconds)> Tries => m_Tries;

    /// <summary>
    /// Carries response code 0, as no answer arrived, and sets the time-out flag, which Status
    /// leaves at its default.
    /// </summary>
    public static WebRequestException Timeout() =>
        new(WebRequestResult.ConnectionError, 0, WebRequestErrors.Timeout, "", isTimeout: true);

    public static WebRequestException Status(long code, string body = "") =>
        new(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code}", body);

    public ScriptedHttpClient Then(WebRequestException failure)
    {
        m_Outcomes.Enqueue(new Outcome(failure, null));
        return this;
    }

    public ScriptedHttpClient ThenOk(string body) => ThenOk(System.Text.Encoding.UTF8.GetBytes(body));

    public ScriptedHttpClient ThenOk(byte[] body)
    {
        m_Outcomes.Enqueue(new Outcome(null, body));
        return this;
    }

    /// <summary>
    /// A scripted failure comes back as a faulted task, not as a throw from the call itself. The
    /// cancellation token is not consulted.
    /// </summary>
    public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        var outcome = Next(request);
        return outcome.Failure is { } failure
            ? Task.FromException<HttpResponse>(failure)
            : Task.FromResult(new HttpResponse(200, ResponseHeaders.Empty, outcome.Body!));
    }

    /// <summary>
    /// Writes the body to the path only on success; a scripted failure leaves the disk untouched.
    /// </summary>
    public Task<HttpDownloadResult> DownloadFileAsync(HttpRequest request, string path, CancellationToken cancellationToken = default)
    {
        var outcome = Next(request);
        if (outcome.Failure is { } failure)
        {
            return Task.FromException<HttpDownloadResult>(failure);
        }
        File.WriteAllBytes(path, outcome.Body!);
        return Task.FromResult(new HttpDownloadResult(200, ResponseHeaders.Empty, outcome.Body!.Length));
    }

    public void ClearCookies()
    {
    }

    /// <summary>
    /// Records first and dequeues second, so a try beyond the script is still listed before the
    /// exception leaves.
    /// </summary>
    private Outcome Next(HttpRequest request)
    {
        m_Tries.Add((request, Time.Elapsed));
        return m_Outcomes.Count > 0 ? m_Outcomes.Dequeue() : throw new InvalidOperationException("No outcome scripted.");
    }

    /// <summary>
    /// Then fills Failure and ThenOk fills Body, so exactly one of them is set; the senders rely on
    /// this when they use Body after finding no failure.
    /// </summary>
    private sealed record Outcome(WebRequestException? Failure, byte[]? Body);
}
