/*
 * Drives GetNews and ResetPassword against a loopback service and looks at three results of an
 * answer: the failure raised, the line logged and the bytes allocated. Most tests shape the answer
 * through the bed's fake service, by adding news or scripting an error. The memory test points the
 * settings at a bare server of its own, so that the fake service's work stays out of the count.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>What a JSON answer costs: a size cap, memory in proportion to the record, and a short, masked log line.</summary>
public sealed class JsonAnswerTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    private FakeWebService Service => m_Bed.Service;

    private static JsonObject News(string id) => new() { ["id"] = id, ["releaseDate"] = 1700000000, ["newsType"] = 1 };

    [Fact]
    public void An_answer_over_the_cap_is_refused()
    {
        // The id alone is as long as the default cap, so the JSON around it takes the answer over.
        Service.News.Add(News(new string('n', (int)HttpSettings.DefaultMaxJsonResponseBytes)));

        var failure = m_Bed.Fails<WebRequestException>(() => new WebAppClient().GetNews());

        Assert.Equal((WebRequestResult.DataProcessingError, WebRequestErrors.ResponseTooLarge), (failure.Result, failure.Error));
    }

    [Fact]
    public void A_long_answer_is_logged_in_one_short_line_that_gives_its_length()
    {
        for (var i = 0; i < 20_000; i++)
        {
            Service.News.Add(News("n" + i));
        }

        var news = m_Bed.Run(() => new WebAppClient().GetNews());

        Assert.Equal(20_000, news!.Count);
        // Matching on the method and address picks out the line of this request; Single fails if
        // the answer was logged in several lines.
        var line = Assert.Single(m_Bed.LogSink.Entries, e => e.Message.StartsWith("GET " + Service.BaseAddress + "/latestNews"))
            .Message;
        // The 200 characters above the shown body leave room for the method, the address and the
        // length at the end.
        Assert.InRange(line.Length, 100, LoggedBody.MaxShownChars + 200);
        // Each record is about 50 bytes of JSON, so 20,000 of them make roughly a million bytes,
        // which satisfies six digits or more.
        Assert.Matches(@"… \(\d{6,} bytes\)$", line);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_answer_is_logged_masked_and_its_failure_holds_no_secret(int status)
    {
        Service.Script("POST", "/api/users/password/reset", FakeFault.Status(status,
            "{\"code\":1003,\"message\":\"no user\",\"resetToken\":\"tok-secret\",\"password\":\"pw-secret\"}"));

        var failure = m_Bed.Fails<WebRequestException>(() => new AnonymousClient().ResetPassword("ann@example.com"));

        Assert.Equal(status, failure.ResponseCode);
        // Text keeps the body unmasked for the calling code, so masking has to happen where the
        // body is logged and in ToString.
        Assert.Contains("\"resetToken\":\"tok-secret\"", failure.Text);
        var line = Assert.Single(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains($"{status}", line);
        Assert.Contains("\"message\":\"no user\",\"resetToken\":\"********\",\"password\":\"********\"", line);
        // ToString is checked along with the log entries, because an exception is often written to
        // a log in that form.
        foreach (var text in m_Bed.LogSink.Entries.Select(e => e.Message).Append(failure.ToString()))
        {
            Assert.DoesNotContain("tok-secret", text);
            Assert.DoesNotContain("pw-secret", text);
        }
    }

    [Fact]
    public void An_answer_costs_memory_in_proportion_to_its_record_not_to_copies_of_its_text()
    {
        // Many tiny objects, the costliest shape of answer under the cap, served from bytes made beforehand so that
        // the server allocates next to nothing.
        var body = Encoding.UTF8.GetBytes("{\"latestNews\":[" +
            string.Join(",", Enumerable.Range(0, 200_000).Select(i => "{\"id\":\"" + (i % 10) + "\"}")) + "]}");
        using var lean = LoopbackServer.Start(app => app.MapGet("/api/latestNews", (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body).AsTask();
        }));
        // From here on GetNews goes to the lean server instead of the bed's fake service.
        Constants.Settings = new AppSettings { WebServiceBaseAddress = lean.Url("/api") };
        // A first, unmeasured call takes the one-time costs, such as JIT compilation and static
        // set-up, out of the measurement.
        m_Bed.Run(() => new WebAppClient().GetNews());

        // This counter covers the whole process and does not fall when garbage is collected, so
        // short-lived copies of the text show up in the difference.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var news = m_Bed.Run(() => new WebAppClient().GetNews());
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // Each object is 10 bytes plus a comma, so the body is about 2.2 MB and the limit below
        // about 44 MB.
        Assert.Equal(200_000, news!.Count);
        // The record itself, a list of small objects, is about ten times the body; copies of the text would add far more.
        Assert.True(allocated < 20L * body.Length, $"{allocated} bytes allocated for an answer of {body.Length}");
    }
}
