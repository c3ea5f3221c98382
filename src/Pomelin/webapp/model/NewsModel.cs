/*
 * Holds one news item; the texts of both languages sit together in one nested object, null when
 * its key is absent.
 */
using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

public class NewsModel
{
    [JsonProperty("id")]
    public string? Id;

    /// <summary>Unix seconds.</summary>
    [JsonProperty("releaseDate")]
    public long ReleaseDate;

    [JsonProperty("newsType")]
    public int NewsType;

    [JsonProperty("newsLang")]
    public NewsLang? NewsLang;
}
