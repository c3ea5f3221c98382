/*
 * Tests the speech request and its answer against a web server on the loopback address: what
 * SpeechRestClient sends, how it reads the reply, and that a failure does not reveal the key. The
 * failure test goes through CloudSpeechRecognizer, which reports by event instead of a returned
 * result, so a HeadlessHost is run until the event arrives. Endpoints are checked when the client
 * is constructed, before a request is made.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.TestServers;

namespace Pomelin.Engine.Tests.Media;

public sealed class SpeechRestClientTests
{
    private const string Key = "user-key-5f2c";
    /// <summary>
    /// Zero, both signs and both limits of a 16-bit sample, so that wrong byte order or sign
    /// handling shows.
    /// </summary>
    private static readonly SpeechClip s_Clip = new(16000, 1, [0, 1, -1, short.MaxValue, short.MinValue]);
    private static readonly SpeechRecognitionConfig s_Config = new() { LanguageCode = "ja-JP", AudioChannelCount = 1, SampleRateHertz = 16000 };

    [Fact]
    public async Task The_request_carries_the_config_and_the_samples_in_base64_with_the_key_in_a_header_and_the_answer_is_parsed()
    {
        RecordedRequest? received = null;
        await using var server = LoopbackServer.Start(app => app.MapPost("/v1/speech:recognize", async (HttpContext ctx) =>
        {
            received = await RecordedRequest.ReadAsync(ctx.Request);
            // The first result has no alternatives and must be kept, not skipped: the test expects
            // two results and reads the text from the second.
            return Results.Text("""{"results":[{"alternatives":[]},{"alternatives":[{"transcript":"こんにちは","confidence":0.8}]}]}""",
                "application/json");
        }));
        using var http = new SystemHttpClient();
        var client = new SpeechRestClient(http, server.Url("/v1/speech:recognize"), Key);

        var response = await client.RecognizeAsync(s_Config, s_Clip);

        Assert.NotNull(received);
        Assert.Equal(Key, received.Header(SpeechRestClient.KeyHeader));
        // The key belongs in the header alone and must not appear in the address.
        Assert.DoesNotContain(Key, received.RawQuery);
        var body = JObject.Parse(Encoding.UTF8.GetString(received.Body));
        Assert.Equal("LINEAR16", (string?)body["config"]!["encoding"]);
        Assert.Equal("ja-JP", (string?)body["config"]!["languageCode"]);
        Assert.Equal(1, (int)body["config"]!["audioChannelCount"]!);
        Assert.Equal(16000, (int)body["config"]!["sampleRateHertz"]!);
        var samples = Convert.FromBase64String((string)body["audio"]!["content"]!);
        // Two bytes a sample, low byte first: 1 is 01 00, -1 is FF FF, 32767 is FF 7F and -32768
        // is 00 80.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0x00, 0x80 }, samples);
        Assert.Equal(2, response.Results.Count);
        Assert.Equal("こんにちは", response.Results[1].Alternatives[0].Transcript);
    }

    /// <summary>
    /// The 403 answer repeats the key in its own message, so passing the server's text on unchanged
    /// would fail. The 200 answer is labelled as JSON but does not parse, so success by status is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(403, "{\"error\":{\"message\":\"API key " + Key + " not valid\"}}")]
    [InlineData(200, "<html>not json</html>")]
    public void A_refused_or_unreadable_answer_fails_and_the_failure_never_names_the_key(int status, string answer)
    {
        using var server = LoopbackServer.Start(app => app.MapPost("/recognize",
            () => Results.Text(answer, "application/json", statusCode: status)));
        using var http = new SystemHttpClient();
        using var host = new HeadlessHost();
        var recognizer = new CloudSpeechRecognizer(new Pomelin.Engine.Platform.ProcessLauncher(), new SpeechRestClient(http, server.Url("/recognize"), Key))
        {
            IsFullErrorLogging = true,
        };
        string? failure = null;
        // Subscribed before Recognize, so the failure cannot be missed.
        recognizer.RecognizeFailed += error => failure = error;

        recognizer.Recognize(s_Config, s_Clip);
        host.RunUntilReal(() => failure is not null, TimeSpan.FromSeconds(60));
        recognizer.Dispose();

        Assert.DoesNotContain(Key, failure);
        // Without the key, the message must still tell the cases apart: the status number for a
        // refusal, "JSON" for an unreadable answer.
        Assert.Contains(status == 200 ? "JSON" : "403", failure);
    }

    /// <summary>
    /// An empty text, a scheme other than the web's and a text that is no address are turned down
    /// by the constructor itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://speech.example/recognize")]
    [InlineData("not an address")]
    public void An_endpoint_that_is_no_web_address_is_refused(string endpoint)
    {
        using var http = new SystemHttpClient();
        Assert.Throws<ArgumentException>(() => new SpeechRestClient(http, endpoint, Key));
    }
}
