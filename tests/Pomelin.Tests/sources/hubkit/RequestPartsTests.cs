/*
 * Checks the parts a request is put together from, with plain objects and no server. Key and value
 * pairs go into ApiRequestParam, which hands back a form that is either URL-encoded text or
 * multipart. BasicUrl and ApiUrl parse and rebuild addresses, while HttpHeader and ApiHeader hold
 * the header lines. The tests share no state, so they can run in any order.
 */
using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Tests.Sources.HubKit;

public class RequestPartsTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes: "名" becomes the three bytes %E5%90%8D. A space becomes %20
    /// and a plus %2B, so the two stay distinct.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "ids[]", "1", "ids[]", "2" }, "ids%5B%5D=1&ids%5B%5D=2")]
    [InlineData(new[] { "q", "a b+c", "max_id", "9" }, "q=a%20b%2Bc&max_id=9")]
    [InlineData(new[] { "z", "1", "a", "2", "m", "" }, "z=1&a=2&m=")]
    [InlineData(new[] { "name", "名前&=?" }, "name=%E5%90%8D%E5%89%8D%26%3D%3F")]
    public void A_text_form_keeps_its_order_and_repeated_keys(string[] pairs, string expected)
    {
        var param = new ApiRequestParam();
        // The flat array is read two at a time, key then value, so it must have an even length. An
        // empty one skips the loop and must still give an empty form.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            param.AddParam(pairs[i], pairs[i + 1]);
        }

        var form = param.GetParam();
        Assert.Equal(expected, form.ToUrlEncoded());
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
    }

    [Fact]
    public void A_form_with_bytes_is_multipart()
    {
        var param = new ApiRequestParam();
        param.AddParam("character_model_ids[]", "1");
        param.AddParam("file", new byte[] { 1, 2, 3 });

        var form = param.GetParam();
        Assert.True(form.HasBinaryPart);
        Assert.Equal("multipart/form-data", form.ContentType);
        Assert.Equal(new[] { "character_model_ids[]", "file" }, form.Fields.Select(f => f.Key));
        // Raw bytes have no URL-encoded form, so asking for one throws instead of dropping the
        // file.
        Assert.Throws<InvalidOperationException>(() => form.ToUrlEncoded());
    }

    [Theory]
    [InlineData("https://hub.example", "/api/account", "hub.example", "https", "/api/account")]
    [InlineData("http://127.0.0.1:5123", "/api/hearts?max_id=42", "127.0.0.1", "http", "/api/hearts?max_id=42")]
    [InlineData("https://hub.example/", "oauth/token", "hub.example", "https", "/oauth/token")]
    public void An_api_address_joins_host_and_path_as_they_are(string host, string api, string hostName, string protocol, string path)
    {
        var url = new ApiUrl(host, api);

        Assert.Equal((hostName, protocol, path), (url.HostName, url.Protocol, url.Path));
        Assert.Equal(new Uri(host + api).AbsoluteUri, url.FullPath());
    }

    [Theory]
    [InlineData("", "/api/account")]
    [InlineData("hub.example", "/api/account")]
    [InlineData("/api", "/account")]
    [InlineData("file:///etc", "/passwd")]
    public void An_address_that_is_not_absolute_is_refused(string host, string api)
    {
        Assert.Throws<UriFormatException>(() => new ApiUrl(host, api));
    }

    [Fact]
    public void An_address_can_be_replaced_whole()
    {
        var url = new BasicUrl("https://hub.example/a");
        url.FromFullPath("https://other.example/b?c=1");

        Assert.Equal("https://other.example/b?c=1", url.FullPath());
        Assert.Throws<UriFormatException>(() => url.FromFullPath("relative/path"));
        // A refused replacement leaves the previous address in place.
        Assert.Equal("other.example", url.HostName);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("token-1", true)]
    public void The_api_headers_replace_the_token_and_version_among_the_extra_headers(string? token, bool withToken)
    {
        var extra = new Dictionary<string, string>
        {
            ["authorization"] = "Basic old",
            ["X-API-VERSION"] = "1",
            ["Accept-Language"] = "ja",
        };

        var header = ApiHeader.GenerateHeader(extra, token).Header;

        Assert.Equal("6", header["X-Api-Version"]);
        Assert.Equal("ja", header["accept-language"]);
        Assert.Equal(withToken ? "Bearer token-1" : "Basic old", header["Authorization"]);
        // Names match whatever their case, so "authorization" and "X-API-VERSION" are overwritten
        // and the count stays at three instead of growing to five.
        Assert.Equal(3, header.Count);
        // The caller's dictionary keeps its old version, so the replacement must happen in a copy.
        Assert.Equal("1", extra["X-API-VERSION"]);
    }

    [Fact]
    public void A_header_is_added_once_and_can_be_deleted()
    {
        var header = new HttpHeader();
        header.AddHeaderValue("X-Trace", "a");

        Assert.Throws<ArgumentException>(() => header.AddHeaderValue("x-trace", "b"));
        header.DeleteHeaderKey("X-TRACE");
        Assert.Empty(header.Header);
        Assert.Equal("6", ApiHeader.GenerateHeader(null, null).Header[ApiHeader.ApiVersionKey]);
    }
}
