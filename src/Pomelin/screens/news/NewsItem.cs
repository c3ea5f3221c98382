using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Shell;
using NewsEntry = Pomelin.Service.Entity.News;

namespace Pomelin.Screens.News;

/// <summary>
/// One row of the news list: the title, the date in the desktop's own date format, and the one control its kind
/// offers (OK or the check mark for a notice, details for a page, a move button for a shop).
/// </summary>
public class NewsItem : Behaviour
{
    /// <summary>A title laid out below this height fits the short row.</summary>
    public const float SHORT_TITLE_HEIGHT = 75;
    public const float SHORT_ROW_HEIGHT = 170;
    public const float TALL_ROW_HEIGHT = 220;
    public const float TITLE_MARGIN = 5;

    public Label? titleText;
    public Label? releaseDateText;
    public GameObject? okButton;
    public GameObject? checkImage;
    public GameObject? detailButton;
    public GameObject? moveButton;

    /// <summary>Fills the row from the item; the two jumps are the list's.</summary>
    public void SetUp(NewsEntry news, Action? toMotionShop, Action? toAvatarShop)
    {
        ArgumentNullException.ThrowIfNull(news);
        var detail = news.NewsDetail;
        if (titleText.IsAlive())
        {
            titleText!.Text = detail.Title;
        }
        if (releaseDateText.IsAlive())
        {
            // "G": the culture's general date and time format.
            releaseDateText!.Text = news.ReleaseDate.ToString("G", DeviceCulture.Detect());
        }
        switch (news.NewsType)
        {
            case NewsTypes.NOTICE:
                SetUpNotice(news.Id);
                break;
            case NewsTypes.DETAIL:
                var detailUrl = detail.DetailUrl;
                Show(detailButton, () => ExternalLinks.Open(detailUrl));
                break;
            case NewsTypes.MOTION_SHOP:
                Show(moveButton, () => toMotionShop?.Invoke());
                break;
            case NewsTypes.AVATAR_SHOP:
                Show(moveButton, () => toAvatarShop?.Invoke());
                break;
            default:
                Log.Error(string.Format(NewsTypes.UNKNOWN_TYPE_LOG, news.NewsType));
                break;
        }
    }

    /// <summary>The row's height from its title's laid-out height: short or tall.</summary>
    public void Resize()
    {
        if (!titleText.IsAlive())
        {
            return;
        }
        var textHeight = titleText!.PreferredHeight;
        var titleHeight = textHeight + TITLE_MARGIN;
        Element(titleText.GameObject).PreferredHeight = titleHeight;
        titleText.RectTransform.SizeDelta = new System.Numerics.Vector2(titleText.RectTransform.SizeDelta.X, titleHeight);
        var rowHeight = textHeight < SHORT_TITLE_HEIGHT ? SHORT_ROW_HEIGHT : TALL_ROW_HEIGHT;
        Element(GameObject).PreferredHeight = rowHeight;
        var rect = GameObject.RectTransform();
        rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, rowHeight);
    }

    private void SetUpNotice(string newsId)
    {
        var controller = new NewsController();
        if (controller.IsReadNews(newsId))
        {
            this.SetWiredActive(checkImage, true);
            return;
        }
        Show(okButton, () =>
        {
            controller.SaveReadNewsId(newsId);
            this.SetWiredActive(okButton, false);
            this.SetWiredActive(checkImage, true);
        });
    }

    private void Show(GameObject? button, Action onClick)
    {
        if (!this.IsWired(button))
        {
            return;
        }
        button.SetActive(true);
        button.GetComponent<OriginalButton>()?.OnClick.AddListener(onClick);
    }

    private static LayoutElement Element(GameObject target) =>
        target.GetComponent<LayoutElement>() ?? target.AddComponent<LayoutElement>();
}
