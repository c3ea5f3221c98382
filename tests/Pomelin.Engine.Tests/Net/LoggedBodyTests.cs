/*
 * Checks LoggedBody.Of, which turns a request or response body into text fit for a log. Short
 * bodies are compared with their exact output, huge ones only by length, ending and absence of
 * secrets. The last test follows the same masking into HttpResponse and into the message of
 * WebRequestException.
 */
using System.Text;
using Pomelin.Engine.Net;

namespace Pomelin.Engine.Tests.Net;

/// <summary>What of a body may be logged: masked secrets, a bounded length, and nothing of a body that is not JSON.</summary>
public class LoggedBodyTests
{
    /// <summary>
    /// A property is masked when its name contains a secret word in any position or case, as in
    /// "oldPassword" and "Session_Id", and its whole value goes, be it a number, list or object.
    /// Valid JSON is rewritten without extra blanks. A broken body keeps the tokens read so far,
    /// then "…" and the full byte count, so the half-read "cut-of is left out. If not even the
    /// start is JSON, only the size is shown.
    /// </summary>
    [Theory]
    [InlineData("{\"user\":{\"password\":\"p\",\"name\":\"n\"}}", "{\"user\":{\"password\":\"********\",\"name\":\"n\"}}")]
    [InlineData("{\"accessToken\":\"t\",\"Session_Id\":5,\"cookieJar\":[1],\"clientSecret\":{\"a\":1}}",
        "{\"accessToken\":\"********\",\"Session_Id\":\"********\",\"cookieJar\":\"********\",\"clientSecret\":\"********\"}")]
    [InlineData("[{\"oldPassword\":\"x\"}]", "[{\"oldPassword\":\"********\"}]")]
    [InlineData("{ \"code\" : 1070,\n \"message\": \"a\\nb\" }", "{\"code\":1070,\"message\":\"a\\nb\"}")]
    [InlineData("\"just text\"", "\"just text\"")]
    [InlineData("", "")]
    [InlineData("password=p", "(a body of 10 bytes that is not JSON)")]
    [InlineData("<html>\n<p>token: t</p></html>", "(a body of 29 bytes that is not JSON)")]
    [InlineData("{\"a\":1} password=p", "{\"a\":1}… (18 bytes)")]
    [InlineData("{\"a\":1,\"password\":\"cut-of", "{\"a\":1,\"password\":… (25 bytes)")]
    [InlineData("{\"token\":{\"x\":[1,", "{\"token\":\"********\"… (17 bytes)")]
    [InlineData("{\"a\":[1,2", "{\"a\":[1,2… (9 bytes)")]
    public void Secrets_are_masked_and_a_broken_body_shows_only_what_was_read_whole(string body, string logged)
    {
        Assert.Equal(logged, LoggedBody.Of(body));
    }

    /// <summary>
    /// Each body strains something different: the number of items, the size of a single value, and
    /// the depth of nesting, which could exhaust the stack of a recursive reader.
    /// </summary>
    public static TheoryData<string, string> LongBodies() => new()
    {
        // what the body is, the body
        { "a long list", "[" + string.Join(",", Enumerable.Range(0, 200_000).Select(i => $"{{\"id\":{i},\"token\":\"t{i}\"}}")) + "]" },
        { "one long value", "{\"message\":\"" + new string('x', 3_000_000) + "\",\"password\":\"p-1\"}" },
        { "deep nesting", new string('[', 100_000) + new string(']', 100_000) },
    };

    [Theory]
    [MemberData(nameof(LongBodies))]
    public void A_long_body_is_cut_short_with_its_length(string what, string body)
    {
        var logged = LoggedBody.Of(body);

        // The 40 extra characters leave room for the ending with the byte count, which is added
        // after the cut.
        Assert.True(logged.Length <= LoggedBody.MaxShownChars + 40, $"{what}: {logged.Length} characters");
        Assert.EndsWith($"… ({Encoding.UTF8.GetByteCount(body)} bytes)", logged);
        // This token belongs to the second object of the list, close to the start, so masking has
        // to work in a body that is cut as well.
        Assert.DoesNotContain("\"t1\"", logged);
        Assert.DoesNotContain("p-1", logged);
    }

    [Fact]
    public void A_response_is_read_by_its_charset_and_the_message_of_a_failure_holds_the_masked_body()
    {
        var headers = new ResponseHeaders(new[]
        {
            new KeyValuePair<string, IEnumerable<string>>("Content-Type", new[] { "application/json; charset=utf-16" }),
        });
        // The bytes are UTF-16 without a byte order mark, so only the charset in Content-Type
        // tells how to read them. Read as UTF-8 they would not be this JSON.
        var response = new HttpResponse(200, headers, Encoding.Unicode.GetBytes("{\"name\":\"ä\",\"token\":\"t\"}"));
        var failure = new WebRequestException(WebRequestResult.ProtocolError, 400, "HTTP/1.1 400 Bad Request",
            "{\"code\":1010,\"password\":\"hunter2\"}");

        Assert.Equal("{\"name\":\"ä\",\"token\":\"********\"}", LoggedBody.Of(response));
        Assert.Equal("HTTP/1.1 400 Bad Request\n{\"code\":1010,\"password\":\"********\"}", failure.Message);
        // Only the message is masked. Text keeps the body as received for code that has to read
        // it, so Text itself must not go to a log.
        Assert.Equal("{\"code\":1010,\"password\":\"hunter2\"}", failure.Text);
    }
}
