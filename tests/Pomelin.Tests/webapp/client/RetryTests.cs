/*
 * Checks what json, upload, download and texture calls do when a try times out, fails with a
 * status or succeeds. Each test puts a ScriptedHttpClient in WebAppServices.Http, runs a call
 * through the test bed and then reads back the recorded tries. Call turns the name of a kind into
 * the client method, so one table of sequences serves the four kinds. Outcomes must be queued
 * before the call runs, because a try that finds the queue empty throws.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>Tries and waits of every kind of call, on the manual clock (10 ms frames), with no real transfer.</summary>
public sealed class RetryTests : IDisposable
{
    private const string Url = "https://service.example/api/me";

    private readonly WebAppTestBed m_Bed = new(frameMilliseconds: 10);
    private readonly ScriptedHttpClient m_Http = new();

    public RetryTests()
    {
        // Field initialisers run before this body, so the bed is already built when the scripted
        // client takes its place in the shared seam.
        WebAppServices.Http = m_Http;
    }

    public void Dispose() => m_Bed.Dispose();

    public static TheoryData<string, string, double[], string> Sequences()
    {
        var data = new TheoryData<string, string, double[], string>();
        foreach (var kind in new[] { "json", "upload", "download", "texture" })
        {
            // kind, outcomes of the tries (T a time-out, a status, ok), seconds of each try after the first, result
            data.Add(kind, "ok", new[] { 0.0 }, "ok");
            data.Add(kind, "T,T,ok", new[] { 0.0, 1.0, 3.0 }, "ok");
            // The last time-out is followed by its wait too: tries at 0, 1 and 3 s, then 4 s more,
            // so the call gives up at 7 s.
            data.Add(kind, "T,T,T", new[] { 0.0, 1.0, 3.0 }, "exhausted after 7");
            data.Add(kind, "T,404", new[] { 0.0, 1.0 }, "404");
            data.Add(kind, "500", new[] { 0.0 }, "500");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Only_time_outs_are_tried_again_after_waits_of_1_2_and_4_seconds(
        string kind, string outcomes, double[] tryTimes, string result)
    {
        foreach (var outcome in outcomes.Split(','))
        {
            // Run for the queuing alone, hence the discard. A texture needs a body that decodes as
            // an image; the other kinds get "{}".
            _ = outcome switch
            {
                "T" => m_Http.Then(ScriptedHttpClient.Timeout()),
                "ok" => kind == "texture" ? m_Http.ThenOk(new Texture2D(1, 1).EncodeToPng()) : m_Http.ThenOk("{}"),
                _ => m_Http.Then(ScriptedHttpClient.Status(long.Parse(outcome))),
            };
        }

        Exception? failure = null;
        var endedAt = -1.0;
        m_Bed.Run(async () =>
        {
            try
            {
                await Call(kind, retry: 3);
            }
            catch (Exception e)
            {
                failure = e;
            }
            // Stands after the catch so that the end is timed on success and on failure alike.
            endedAt = Time.Elapsed;
        }, realIo: false);

        var start = m_Http.Tries[0].Seconds;
        // Times count from the first try, and rounding to milliseconds removes floating-point
        // residue.
        Assert.Equal(tryTimes, m_Http.Tries.Select(t => Math.Round(t.Seconds - start, 3)).ToArray());
        // One warning per time-out: "T,T,ok" makes 3 tries and 2 warnings, while in "T,T,T" the
        // last try timed out as well, giving 2 + 1 = 3.
        Assert.Equal(tryTimes.Length - 1 + (result.StartsWith("exhausted") ? 1 : 0),
            m_Bed.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "ex: Request timeout"));
        switch (result)
        {
            case "ok":
                Assert.Null(failure);
                break;
            case "exhausted after 7":
                // Compares the exact type, so a WebRequestException let through from the last try
                // would not pass.
                Assert.Equal(typeof(Exception), failure?.GetType());
                Assert.Equal(Url + "へ3回リトライしましたが、成功しませんでした。", failure!.Message);
                Assert.Equal(7.0, Math.Round(endedAt - start, 3));
                break;
            default:
                Assert.Equal(long.Parse(result), Assert.IsType<WebRequestException>(failure).ResponseCode);
                break;
        }
    }

    [Theory]
    [InlineData("json")]
    [InlineData("upload")]
    [InlineData("download")]
    [InlineData("texture")]
    public void No_tries_fails_at_once_naming_zero(string kind)
    {
        var failure = m_Bed.Fails<Exception>(() => Call(kind, retry: 0), realIo: false);

        // Next records a try before it looks for an outcome, so even an unscripted try would show
        // up here.
        Assert.Empty(m_Http.Tries);
        Assert.Equal(Url + "へ0回リトライしましたが、成功しませんでした。", failure.Message);
    }

    private Task Call(string kind, int retry) => kind switch
    {
        "json" => BaseClient.Request(BaseClient.GET, Url, retry: retry),
        "upload" => new BaseClient().UploadMultipartFormSection(Url,
            new[] { MultipartFormSection.Text("a", "b") }, retry),
        "download" => new BaseClient().DownloadFile(Url, Path.Combine(m_Bed.Folder, "file.bin"), retry),
        _ => new BaseClient().GetTexture(Url, retry),
    };
}
