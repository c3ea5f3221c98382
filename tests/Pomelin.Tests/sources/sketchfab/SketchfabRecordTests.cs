/*
 * Checks three text conversions without any server: JSON replies into records, query strings into
 * named values, and a search filter into query text. Each test calls one conversion and compares
 * the outcome with literals, so those literals pin the format exchanged with the service. The
 * tests share no state and can run in any order.
 */
using Pomelin.Sources.Sketchfab;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>The reply records as the service writes them, the query-string reader and the search filter's query.</summary>
public sealed class SketchfabRecordTests
{
    [Fact]
    public void A_page_with_missing_and_null_members_reads_with_empty_defaults_and_a_size_above_two_gibibytes()
    {
        const string json = """
            {"next": null, "results": [
              {"uid": "u1", "name": "Big", "archives": {"gltf": {"size": 3000000000}}, "thumbnails": null, "user": null, "extra": 1},
              {"uid": "u2", "name": "Bare", "archives": null, "viewerUrl": "https://v/u2", "user": {"displayName": "Maker"}},
              null
            ]}
            """;

        var page = SketchfabJson.Deserialize<ModelsApiResult>(json);
        // The third array element is null. Removing nulls first leaves two entries, so the indexes
        // and ToString below meet real models.
        page.results.RemoveAll(m => m is null);

        Assert.Equal(("", ""), (page.next, page.previous));
        // 3000000000 exceeds int.MaxValue (2147483647), so size must stay a 64-bit number.
        Assert.Equal(3000000000L, page.results[0].archives.gltf.size);
        Assert.Empty(page.results[0].thumbnails.images);
        Assert.Equal("", page.results[0].user.displayName);
        Assert.Equal(0, page.results[1].archives.gltf.size);
        Assert.Equal("(name=Big, user=, url=),(name=Bare, user=Maker, url=https://v/u2)", page.ToString());
    }

    [Fact]
    public void Download_information_keeps_the_archive_address_and_reads_a_null_member_as_empty()
    {
        var info = SketchfabJson.Deserialize<DownloadModelResult>("""{"gltf": {"url": "https://a/x.zip", "expires": 300}, "usdz": null}""");

        Assert.Equal(("https://a/x.zip", 300, ""), (info.gltf.url, info.gltf.expires, info.usdz.url));
    }

    /// <summary>
    /// The rows fix the less obvious rules: a repeated name joins its values with a comma, a part
    /// without an equals sign is filed under the null name, a second equals sign ends the value
    /// ("a=1=2" gives "1"), and an absent name gives null.
    /// </summary>
    [Theory]
    [InlineData("access_token=abc&state=s1", "access_token", "abc")]
    [InlineData("a=1&b=2&a=3", "a", "1,3")]
    [InlineData("a=x,y", "a", "x,y")]
    [InlineData("q=two+words%21", "q", "two words!")]
    [InlineData("q=a%2Bb", "q", "a+b")]
    [InlineData("bare&a=1", null, "bare")]
    [InlineData("a=1=2", "a", "1")]
    [InlineData("a=1", "missing", null)]
    public void ParseQueryString_reads_pairs_as_written(string text, string? name, string? expected)
    {
        Assert.Equal(expected, HttpUtils.ParseQueryString(text)[name]);
    }

    /// <summary>
    /// Expected texts begin with an ampersand because they are appended to a query that already has
    /// a first member. An empty query is left out, but a flag set to false is still written, so
    /// false and unset differ.
    /// </summary>
    public static TheoryData<SketchfabApi.ModelSearchOption?, string> Options => new()
    {
        {
            new SketchfabApi.ModelSearchOption { query = "red fox & co", tags = new() { "mixamo", "cute" }, downloadable = true, rigged = true },
            "&q=red%20fox%20%26%20co&tags=mixamo&tags=cute&downloadable=True&rigged=True"
        },
        { new SketchfabApi.ModelSearchOption(), "" },
        { new SketchfabApi.ModelSearchOption { query = "", downloadable = false, rigged = true }, "&downloadable=False&rigged=True" },
        { new SketchfabApi.ModelSearchOption { tags = new() { "brightfen-official" } }, "&tags=brightfen-official" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void A_search_filter_appends_its_members_in_order(SketchfabApi.ModelSearchOption? option, string expected)
    {
        Assert.Equal(expected, option?.ToQueryString() ?? "");
    }
}
