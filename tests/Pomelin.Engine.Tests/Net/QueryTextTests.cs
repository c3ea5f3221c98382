/*
 * Checks how QueryText percent-encodes values and joins them to an address. Encode is compared
 * with fixed strings, and Append is tested both on plain addresses and through a loopback server,
 * which shows that the client sends the text on without encoding it again or decoding it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

public sealed class QueryTextTests
{
    /// <summary>
    /// A blank becomes %20 and a real plus becomes %2B, so the two stay apart even for servers that
    /// read "+" as a blank. Other characters are written byte by byte: 日 takes three UTF-8 bytes,
    /// and the emoji four, F0 9F 8D 8A.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("-._~", "-._~")]
    [InlineData("a b", "a%20b")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("100%", "100%25")]
    [InlineData(":/?#[]@", "%3A%2F%3F%23%5B%5D%40")]
    [InlineData("!$'()*,;", "%21%24%27%28%29%2A%2C%3B")]
    [InlineData("日本語", "%E6%97%A5%E6%9C%AC%E8%AA%9E")]
    [InlineData("ポメ 🍊", "%E3%83%9D%E3%83%A1%20%F0%9F%8D%8A")]
    [InlineData("", "")]
    public void Encode_keeps_unreserved_characters_and_writes_utf8_bytes_for_the_rest(string text, string expected)
    {
        Assert.Equal(expected, QueryText.Encode(text));
    }

    [Fact]
    public async Task Server_receives_the_pairs_in_order_as_encoded()
    {
        string? rawQuery = null;
        string? platform = null;
        await using var server = LoopbackServer.Start(app => app.MapGet("/motionPackages", (HttpContext ctx) =>
        {
            rawQuery = ctx.Request.QueryString.Value;
            platform = ctx.Request.Query["platform"];
            return Task.CompletedTask;
        }));
        using var client = new SystemHttpClient();
        // The third pair shows that names are encoded like values: "a=b" must arrive as a%3Db, or
        // the server would split it at the wrong sign.
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("platform", "Android"),
            new("q", "ポメ & friends"),
            new("a=b", "~"),
        };

        await client.SendAsync(HttpRequest.Get(QueryText.Append(server.Url("/motionPackages"), pairs)));

        // The raw query is compared because the parsed one would hide differences in encoding and
        // order.
        Assert.Equal("?platform=Android&q=%E3%83%9D%E3%83%A1%20%26%20friends&a%3Db=~", rawQuery);
        Assert.Equal("Android", platform);
    }

    /// <summary>
    /// The first pair follows "?" when the address has no query yet, and "&amp;" when it already
    /// has one.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "http://h/p?k=v")]
    [InlineData("http://h/p?x=1", "http://h/p?x=1&k=v")]
    public void Append_starts_or_extends_the_query(string url, string expected)
    {
        Assert.Equal(expected, QueryText.Append(url, new[] { new KeyValuePair<string, string>("k", "v") }));
    }
}
