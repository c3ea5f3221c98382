using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.News;

/// <summary>
/// Builds the news list, hidden, below a header of the given height, and the news pop-up; both screen scenes host
/// one of each. The list is a scrolling column filled from a hidden row template and a hidden closing note.
/// </summary>
public static class NewsListScreenLayout
{
    public const string SCREEN_NAME = "NewsListScreen";
    public const string DIALOG_NAME = "NewsDialog";
    public const float ROW_WIDTH = 960;
    public const float TITLE_WIDTH = 700;
    public const float TITLE_FONT_SIZE = 34;
    public const float SPACING = 20;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_BottomLeft = new(0, 0);
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Color32 s_Row = new(255, 255, 255, 255);
    private static readonly Color32 s_Check = new(90, 180, 110, 255);
    private static readonly Color32 s_Date = new(130, 130, 130, 255);

    public static GameObject Build(GameObject root, float headerHeight)
    {
        var screenObject = Panel(SCREEN_NAME, root, PanelColor);
        screenObject.SetActive(false);
        screenObject.RectTransform().Stretch(top: headerHeight);
        var screen = screenObject.AddComponent<NewsListScreen>();

        // The column sizes the rows by the heights they ask for once their titles are laid out.
        screen.root = ScrollingColumn("NewsScrollView", screenObject, SPACING, controlHeights: true);

        screen.newsItemTemplate = BuildRowTemplate(screenObject);
        screen.newsAutoDeletedMessage = BuildClosingNote(screenObject);
        return screenObject;
    }

    /// <summary>The news pop-up's holder: it shows its item through the app's dialog.</summary>
    public static NewsDialogController BuildDialog(GameObject root)
    {
        var holder = Panel(DIALOG_NAME, root);
        holder.SetActive(false);
        var controller = holder.AddComponent<NewsDialogController>();
        // Hosted by both screen scenes, whose scopes do not register it; only a scene built without the app lacks them.
        if (ServiceScope.Installed is not null)
        {
            SingletonServices.Inject(controller);
        }
        return controller;
    }

    // The title over the date on the left, one control on the right; the controls hidden until the row is set up.
    private static GameObject BuildRowTemplate(GameObject screenObject)
    {
        var row = Placed("NewsItemTemplate", screenObject, Centre, Vector2.Zero, new Vector2(ROW_WIDTH, NewsItem.SHORT_ROW_HEIGHT));
        var background = row.AddComponent<Image>();
        background.Color = s_Row.ToColor();
        background.CornerRadius = 24;
        row.AddComponent<LayoutElement>().PreferredHeight = NewsItem.SHORT_ROW_HEIGHT;
        var item = row.AddComponent<NewsItem>();

        item.titleText = Text("TitleText", row, "", TITLE_FONT_SIZE, s_TopLeft, Vector2.Zero, new Vector2(TITLE_WIDTH, 60));
        item.titleText.RectTransform.Set(s_TopLeft, s_TopLeft, s_TopLeft, new Vector2(30, -20), new Vector2(TITLE_WIDTH, 60));
        item.titleText.Alignment = TextAnchor.UpperLeft;
        item.titleText.FontStyle = FontStyles.Bold;
        item.releaseDateText = Text("ReleaseDateText", row, "", 30, s_BottomLeft, Vector2.Zero, new Vector2(TITLE_WIDTH, 44));
        item.releaseDateText.RectTransform.Set(s_BottomLeft, s_BottomLeft, s_BottomLeft, new Vector2(30, 16), new Vector2(TITLE_WIDTH, 44));
        item.releaseDateText.Alignment = TextAnchor.MiddleLeft;
        item.releaseDateText.Color = s_Date.ToColor();

        var controlPosition = new Vector2(-30 - 95, 0);
        var controlSize = new Vector2(190, 90);
        item.okButton = Button("OkButton", row, s_Right, controlPosition, controlSize, null, ScriptLocalization.Common.OK).GameObject;
        item.detailButton = Button("DetailButton", row, s_Right, controlPosition, controlSize, null, ScriptLocalization.Play.NewsDetails).GameObject;
        item.moveButton = Button("MoveButton", row, s_Right, controlPosition, controlSize, null, ScriptLocalization.Play.NewsShopNow).GameObject;
        foreach (var button in new[] { item.okButton, item.detailButton, item.moveButton })
        {
            button.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 30;
            button.GetComponent<Image>()!.CornerRadius = 45;
            button.SetActive(false);
        }
        item.checkImage = Placed("CheckImage", row, s_Right, controlPosition, new Vector2(90, 90));
        var check = item.checkImage.AddComponent<Image>();
        check.Color = s_Check.ToColor();
        check.CornerRadius = 45;
        var tick = Text("Tick", item.checkImage, "OK", 30, Centre, Vector2.Zero, new Vector2(90, 90));
        tick.Color = Color.White;
        item.checkImage.SetActive(false);

        row.SetActive(false);
        return row;
    }

    private static GameObject BuildClosingNote(GameObject screenObject)
    {
        var note = Text("NewsAutoDeletedMessage", screenObject, ScriptLocalization.Play.NewsAutoDeleted, 32, Centre, Vector2.Zero,
            new Vector2(ROW_WIDTH, 100));
        note.Color = s_Date.ToColor();
        note.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        note.GameObject.SetActive(false);
        return note.GameObject;
    }
}
