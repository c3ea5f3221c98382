using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>The texts of a news item in both languages; the pictures and pages are addresses.</summary>
public class NewsLang
{
    [JsonProperty("titleEnglish")]
    public string? TitleEnglish;

    [JsonProperty("descriptionEnglish")]
    public string? DescriptionEnglish;

    [JsonProperty("pictureEnglish")]
    public string? PictureEnglish;

    [JsonProperty("urlEnglish")]
    public string? UrlEnglish;

    [JsonProperty("titleJapanese")]
    public string? TitleJapanese;

    [JsonProperty("descriptionJapanese")]
    public string? DescriptionJapanese;

    [JsonProperty("pictureJapanese")]
    public string? PictureJapanese;

    [JsonProperty("urlJapanese")]
    public string? UrlJapanese;
}
