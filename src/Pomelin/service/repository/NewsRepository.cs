using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Service.Repository;

/// <summary>
/// Fetches the news anew on every call and keeps, under "pomelin_news_history", which items the user has read. The
/// history only grows.
/// </summary>
public class NewsRepository : Singleton<NewsRepository>
{
    public const string PREF_KEY_NEWS_HISTORY = "pomelin_news_history";

    /// <summary>Where a history that does not parse is kept, so the next read starts afresh without losing it.</summary>
    public const string PREF_KEY_NEWS_HISTORY_BACKUP = "pomelin_news_history_backup";

    /// <summary>The service's news in its order. A failed call reaches the caller as the HTTP layer's exception.</summary>
    public async Task<List<News>> GetNews()
    {
        var models = await WebAppClientFactory.Create().GetNews();
        return (models ?? new()).Where(m => m is not null).Select(m => new News(m)).ToList();
    }

    /// <summary>Appends a read entry for the item, also when it is already there.</summary>
    public void SaveReadNewsId(string newsId)
    {
        ArgumentNullException.ThrowIfNull(newsId);
        var history = GetNewsHistory();
        history.Add(new NewsHistory { Id = newsId, ReadDateTime = WallClock.Now, IsRead = true });
        AppPreferences.Current.Set(PREF_KEY_NEWS_HISTORY, JsonProfile.StoredDocument.Serialize(history));
    }

    /// <summary>The stored history in the order the items were read; empty when nothing is stored.</summary>
    public List<NewsHistory> GetNewsHistory()
    {
        var json = AppPreferences.Current.Get(PREF_KEY_NEWS_HISTORY);
        if (json.Length == 0)
        {
            return new List<NewsHistory>();
        }
        try
        {
            var history = JsonProfile.StoredDocument.Deserialize<List<NewsHistory>>(json) ?? new List<NewsHistory>();
            history.RemoveAll(h => h is null);
            return history;
        }
        catch (Exception e)
        {
            // A broken history would otherwise block every read mark for good; it is kept aside, not dropped.
            Log.Error("Failed to load news history.", e);
            AppPreferences.Current.Set(PREF_KEY_NEWS_HISTORY_BACKUP, json);
            AppPreferences.Current.Delete(PREF_KEY_NEWS_HISTORY);
            return new List<NewsHistory>();
        }
    }
}
