/*
 * Checks how NewsController fetches news, picks their language and keeps track of what has been
 * read. Serve puts items on the fake web service of WebAppTestBed, and calls that fetch them go
 * through m_Bed.Run. IsReadNews and SaveReadNewsId are called directly and work on the history
 * that NewsRepository keeps in the preferences under KEY, which some tests read or overwrite as
 * raw text.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Controller;

public class NewsControllerTests : IDisposable
{
    private const string KEY = "pomelin_news_history";

    private readonly WebAppTestBed m_Bed = new();
    private readonly NewsController m_Controller = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Builds texts and addresses from the id in both languages, so a test can tell which language
    /// was picked. The type decides whether an unread item counts for IsAllRead: 0 does, while 1, 2
    /// and 3 do not.
    /// </summary>
    private void Serve(string id, int newsType, long releaseDate = 1700000000) => m_Bed.Service.News.Add(new JsonObject
    {
        ["id"] = id,
        ["releaseDate"] = releaseDate,
        ["newsType"] = newsType,
        ["newsLang"] = new JsonObject
        {
            ["titleEnglish"] = "Title " + id,
            ["descriptionEnglish"] = "Text " + id,
            ["urlEnglish"] = "https://example.com/en/" + id,
            ["pictureEnglish"] = "https://example.com/en/" + id + ".png",
            ["titleJapanese"] = "題 " + id,
            ["descriptionJapanese"] = "本文 " + id,
            ["urlJapanese"] = "https://example.com/ja/" + id,
            ["pictureJapanese"] = "https://example.com/ja/" + id + ".png",
        },
    });

    private bool IsAllRead() => m_Bed.Run(() => m_Controller.IsAllRead());

    [Fact]
    public void With_nothing_stored_no_item_is_read_and_all_is_read_only_without_notices()
    {
        Assert.False(m_Controller.IsReadNews("n1"));
        // Nothing is served yet, and an empty list counts as all read.
        Assert.True(IsAllRead());

        Serve("n1", 1);
        Serve("n2", 2);
        Serve("n3", 3);
        Assert.True(IsAllRead());
        // Asking whether all is read must not mark anything as read.
        Assert.Empty(NewsRepository.Instance!.GetNewsHistory());

        Serve("n4", 0);
        Assert.False(IsAllRead());
    }

    [Fact]
    public void Marking_read_appends_an_entry_each_time_and_settles_the_unread_notice()
    {
        var now = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        // A fixed clock makes the read time of each entry predictable.
        WallClock.Current = new ManualWallClock(now);
        Serve("a", 0);
        Serve("b", 0);
        Serve("c", 1);
        m_Controller.SaveReadNewsId("a");
        // The repeat is deliberate: the history gains a second entry for the same id and does not
        // replace the first.
        m_Controller.SaveReadNewsId("a");

        Assert.True(m_Controller.IsReadNews("a"));
        // "b" is still unread. "c" has type 1 and does not matter here.
        Assert.False(IsAllRead());

        m_Controller.SaveReadNewsId("b");
        Assert.True(IsAllRead());

        var history = NewsRepository.Instance!.GetNewsHistory();
        Assert.Equal(new[] { "a", "a", "b" }, history.Select(h => h.Id));
        Assert.All(history, h => Assert.True(h.IsRead));
        Assert.All(history, h => Assert.Equal(now.ToLocalTime(), h.ReadDateTime));
        var stored = m_Bed.Preferences.Get(KEY);
        Assert.StartsWith("[{\"Id\":\"a\",\"ReadDateTime\":\"2026-03-01T", stored);
        Assert.Contains("\"IsRead\":true}", stored);
    }

    [Theory]
    [InlineData(Languages.English, "Title n1", "Text n1", "https://example.com/en/n1")]
    [InlineData(Languages.Japanese, "題 n1", "本文 n1", "https://example.com/ja/n1")]
    public void An_item_shows_the_texts_of_the_system_language_and_its_date_in_local_time(string language,
        string title, string description, string url)
    {
        Serve("n1", 1, releaseDate: 1700000000);
        LocalizationService.CurrentLanguage = language;

        var news = Assert.Single(m_Bed.Run(() => m_Controller.GetNews()));

        Assert.Equal((title, description, url, url + ".png"),
            (news.NewsDetail.Title, news.NewsDetail.Description, news.NewsDetail.DetailUrl, news.NewsDetail.ImageUrl));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1700000000).LocalDateTime, news.ReleaseDate);
        // DateTime equality compares the ticks and ignores the kind, so the kind needs its own
        // check.
        Assert.Equal(DateTimeKind.Local, news.ReleaseDate.Kind);
    }

    [Fact]
    public void A_failed_service_call_reaches_the_caller()
    {
        // With the service gone the request fails, and IsAllRead must pass that on and not answer
        // true or false.
        m_Bed.Service.Dispose();

        m_Bed.Fails<WebRequestException>(() => m_Controller.IsAllRead());
    }

    /// <summary>
    /// The first document breaks off and cannot be parsed. The second is valid JSON, but an object
    /// where the history is a list.
    /// </summary>
    [Theory]
    [InlineData("[{\"Id\":")]
    [InlineData("{\"Id\":\"a\"}")]
    public void A_broken_history_without_a_readable_backup_is_kept_aside_and_reading_goes_on_from_empty(string document)
    {
        m_Bed.Preferences.Set(KEY, document);

        Assert.False(m_Controller.IsReadNews("a"));
        // Saving writes a new history under KEY, so the damaged text must have been copied aside
        // by then.
        m_Controller.SaveReadNewsId("a");

        Assert.Equal(document, m_Bed.Preferences.Get("pomelin_news_history_damaged"));
        Assert.Equal("a", Assert.Single(NewsRepository.Instance!.GetNewsHistory()).Id);
        // The history is used several times above, yet the damage is logged as an error only once.
        Assert.StartsWith("Failed to load news history. ",
            Assert.Single(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Error).Message);
    }
}
