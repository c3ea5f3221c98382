using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Layout;
using Pomelin.Service.Controller;
using NewsEntry = Pomelin.Service.Entity.News;

namespace Pomelin.Screens.News;

/// <summary>
/// Every news item, newest first, one <see cref="NewsItem"/> row each, with a closing note under the last row. The
/// list is fetched and rebuilt each time the screen is shown; it keeps no news between showings.
/// </summary>
public class NewsListScreen : Behaviour
{
    public RectTransform? root;
    public GameObject? newsItemTemplate;
    public GameObject? newsAutoDeletedMessage;

    public Action? OnMoveToMotionShopButtonClicked;
    public Action? OnMoveToAvatarShopButtonClicked;

    // Only the latest rebuild fills the list, when the screen is shown again before the last one's fetch ended.
    private int m_Rebuild;

    protected override void OnEnable() => ShowItems().Forget("NewsListScreen.ShowItems");

    /// <summary>Removes the rows, fetches the news and lays out a row for each. A failed fetch leaves the list empty.</summary>
    public async Task ShowItems()
    {
        if (!this.IsWired(root) || !this.IsWired(newsItemTemplate) || !this.IsWired(newsAutoDeletedMessage))
        {
            return;
        }
        var rebuild = ++m_Rebuild;
        RemoveRows(root);
        List<NewsEntry> news;
        try
        {
            news = await new NewsController().GetNews();
        }
        catch (WebRequestException failure)
        {
            // Offline: the list stays empty until it is shown again.
            Log.Warning("お知らせを取得できませんでした: " + failure.Message);
            return;
        }
        if (rebuild != m_Rebuild || !this.IsAlive())
        {
            return;
        }
        // OrderByDescending is stable: equal dates keep the fetched order.
        var rows = new List<NewsItem>();
        foreach (var item in news.OrderByDescending(n => n.ReleaseDate))
        {
            var row = Instantiate(newsItemTemplate, root.Transform, worldPositionStays: false);
            row.Name = "NewsItem_" + item.Id;
            row.SetActive(true);
            var newsItem = row.GetComponent<NewsItem>()!;
            newsItem.SetUp(item, OnMoveToMotionShopButtonClicked, OnMoveToAvatarShopButtonClicked);
            rows.Add(newsItem);
        }
        // The titles have their laid-out sizes a frame later.
        await Frames.Next(DestroyCancellationToken);
        if (rebuild != m_Rebuild)
        {
            return;
        }
        foreach (var row in rows.Where(r => r.IsAlive()))
        {
            row.Resize();
        }
        var note = Instantiate(newsAutoDeletedMessage, root.Transform, worldPositionStays: false);
        note.Name = newsAutoDeletedMessage.Name;
        note.SetActive(true);
    }

    private static void RemoveRows(RectTransform parent)
    {
        var children = Enumerable.Range(0, parent.Transform.ChildCount).Select(parent.Transform.GetChild).ToArray();
        foreach (var child in children)
        {
            // Out of the layout at once; Destroy waits for the frame's end.
            child.SetParent(null, worldPositionStays: false);
            Destroy(child.GameObject);
        }
    }
}
