using Pomelin.Engine;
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

    /// <summary>The copy of the history written before the history itself, read when the history does not read.</summary>
    public const string PREF_KEY_NEWS_HISTORY_BACKUP = "pomelin_news_history_backup";

    private readonly StoredDocument<List<NewsHistory>> m_Stored = new(PREF_KEY_NEWS_HISTORY, PREF_KEY_NEWS_HISTORY_BACKUP);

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
        m_Stored.Write(history);
    }

    /// <summary>The stored history in the order the items were read; empty when nothing is stored.</summary>
    public List<NewsHistory> GetNewsHistory()
    {
        try
        {
            var history = m_Stored.Read() ?? new List<NewsHistory>();
            history.RemoveAll(h => h is null);
            return history;
        }
        catch (Exception e)
        {
            // A broken history would otherwise block every read mark for good; the store has kept it aside.
            Log.Error("Failed to load news history.", e);
            m_Stored.Delete();
            return new List<NewsHistory>();
        }
    }
}
