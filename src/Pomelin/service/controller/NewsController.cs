using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>The news screens' entry: the items, and which notices the user has read.</summary>
public class NewsController
{
    private static NewsRepository Repository =>
        NewsRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    public Task<List<News>> GetNews() => Repository.GetNews();

    public void SaveReadNewsId(string newsId) => Repository.SaveReadNewsId(newsId);

    public bool IsReadNews(string newsId) => IsRead(Repository.GetNewsHistory(), newsId);

    /// <summary>True when every notice (kind 0) is read; items of other kinds have no read state.</summary>
    public async Task<bool> IsAllRead()
    {
        var news = await Repository.GetNews();
        var history = Repository.GetNewsHistory();
        return news.Where(n => n.NewsType == News.NEWS_TYPE_NOTICE).All(n => IsRead(history, n.Id));
    }

    private static bool IsRead(List<NewsHistory> history, string newsId) =>
        history.FirstOrDefault(h => h.Id == newsId)?.IsRead ?? false;
}
