using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using NewsEntry = Pomelin.Service.Entity.News;

namespace Pomelin.Screens.News;

/// <summary>
/// The news pop-up: the newest item, once, while it is unread, in the app's dialog with its picture and the button
/// its kind asks for. Its host starts it when the scene starts and on each return from the background; a run asked
/// for while one is going is that same run, so the two never show the item twice.
/// </summary>
public class NewsDialogController : Behaviour
{
    private Action? moveToMotionShop;
    private Action? moveToAvatarShop;
    private Task? m_Running;

    [Inject] public Dialog? dialog;

    /// <summary>The host's jump to the motion-package catalogue.</summary>
    public Action? OnMoveToMotionShopButtonClicked
    {
        get => moveToMotionShop;
        set => moveToMotionShop = value;
    }

    /// <summary>The host's jump to the avatar catalogue.</summary>
    public Action? OnMoveToAvatarShopButtonClicked
    {
        get => moveToAvatarShop;
        set => moveToAvatarShop = value;
    }

    /// <summary>The runs started, a run asked for while one was going not counted.</summary>
    public int ShowCount { get; private set; }

    /// <summary>True while a run fetches, shows or waits for its dialog.</summary>
    public bool IsShowing => m_Running is { IsCompleted: false };

    /// <summary>
    /// Completes when nothing is to be shown, or once the dialog has closed, the item being marked read by the
    /// dialog's button. A fetch that fails for the connection is logged and shows nothing.
    /// </summary>
    public Task ShowNewsDialog()
    {
        if (IsShowing)
        {
            return m_Running!;
        }
        ShowCount++;
        m_Running = Show();
        return m_Running;
    }

    private async Task Show()
    {
        var controller = new NewsController();
        List<NewsEntry> news;
        try
        {
            news = await controller.GetNews();
        }
        catch (WebRequestException failure)
        {
            // Offline: nothing to show now; the next start or return offers it again.
            Log.Warning("お知らせを取得できませんでした: " + failure.Message);
            return;
        }
        if (news.Count == 0)
        {
            return;
        }
        // The latest; among equal dates the first fetched.
        var newest = news.Aggregate((latest, item) => item.ReleaseDate > latest.ReleaseDate ? item : latest);
        if (controller.IsReadNews(newest.Id))
        {
            return;
        }
        var detail = newest.NewsDetail;
        // Marked read in the click itself, so a shop button's scene change cannot come first.
        void MarkRead() => controller.SaveReadNewsId(newest.Id);
        var close = new DialogButtonProperty(ScriptLocalization.Common.OK, MarkRead, DialogButtonProperty.ButtonTypes.Ok);
        var action = ActionOf(newest.NewsType, detail) is { } act
            ? new DialogButtonProperty(ActionLabel(newest.NewsType), () =>
            {
                MarkRead();
                act();
            }, DialogButtonProperty.ButtonTypes.Ok)
            : null;
        var picture = await PictureOf(detail.ImageUrl);
        if (!this.IsAlive())
        {
            return;
        }
        var dialogs = dialog ?? throw new InvalidOperationException("The application is quitting.");
        // The service's texts are shown as they are: no tags read.
        var message = new DialogTextProperty(detail.Description);
        var title = new DialogTextProperty(detail.Title, FontStyles.Bold);
        if (action is null)
        {
            await dialogs.Show(message, title, close, null, picture);
        }
        else
        {
            await dialogs.Show(message, title, action, close, picture);
        }
    }

    private Action? ActionOf(int newsType, NewsDetail detail) => newsType switch
    {
        NewsTypes.DETAIL => () => ExternalLinks.Open(detail.DetailUrl),
        NewsTypes.MOTION_SHOP => () => moveToMotionShop?.Invoke(),
        NewsTypes.AVATAR_SHOP => () => moveToAvatarShop?.Invoke(),
        _ => null,
    };

    private static string ActionLabel(int newsType) =>
        newsType == NewsTypes.DETAIL ? ScriptLocalization.Play.NewsDetails : ScriptLocalization.Play.NewsShopNow;

    // Only a web address gives a picture; one that cannot be fetched leaves the dialog without it.
    private static async Task<Sprite?> PictureOf(string imageUrl)
    {
        if (string.IsNullOrEmpty(imageUrl) || !imageUrl.StartsWith("http", StringComparison.Ordinal))
        {
            return null;
        }
        try
        {
            var texture = await DownloadHelper.GetTexture(imageUrl);
            return texture.ToSprite();
        }
        catch (Exception e)
        {
            Log.Warning("お知らせの画像を取得できませんでした: " + FailureLogText.Describe(e));
            return null;
        }
    }
}
