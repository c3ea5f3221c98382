using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Entity;

/// <summary>One news item of the web service, with its texts in English and Japanese.</summary>
public class News
{
    /// <summary>The kind whose items have a read state: a notice closed with an OK button.</summary>
    public const int NEWS_TYPE_NOTICE = 0;

    public string Id;

    /// <summary>Local time.</summary>
    public DateTime ReleaseDate;

    /// <summary>0 notice with OK, 1 details page, 2 motion-package catalogue, 3 avatar catalogue.</summary>
    public int NewsType;

    private readonly Dictionary<string, NewsDetail> details;

    public News(NewsModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var texts = model.NewsLang ?? new NewsLang();
        Id = model.Id ?? "";
        ReleaseDate = DateTimeOffset.FromUnixTimeSeconds(model.ReleaseDate).LocalDateTime;
        NewsType = model.NewsType;
        details = new Dictionary<string, NewsDetail>
        {
            ["en"] = new NewsDetail
            {
                Title = texts.TitleEnglish ?? "",
                Description = texts.DescriptionEnglish ?? "",
                DetailUrl = texts.UrlEnglish ?? "",
                ImageUrl = texts.PictureEnglish ?? "",
            },
            ["ja"] = new NewsDetail
            {
                Title = texts.TitleJapanese ?? "",
                Description = texts.DescriptionJapanese ?? "",
                DetailUrl = texts.UrlJapanese ?? "",
                ImageUrl = texts.PictureJapanese ?? "",
            },
        };
    }

    /// <summary>The texts in the user's language: Japanese on a Japanese system, English otherwise.</summary>
    public NewsDetail NewsDetail => details.TryGetValue(UserEnvironment.LanguageCode, out var detail) ? detail : details["en"];
}
