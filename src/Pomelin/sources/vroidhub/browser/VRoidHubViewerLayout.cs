/*
 * Assembles a hierarchy of game objects in code and hands back the VRoidHubViewer that drives it.
 * Build adds the viewer component first, then creates the controls, storing those the viewer needs
 * in its public fields and passing its handlers to the buttons. The helpers below make one toggle,
 * one paging button, the tile template and the rounded button look. Nothing is loaded here: the
 * viewer's Start subscribes to the presenter and works on these fields, so they have to be filled
 * before it runs.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// Builds the VRoid Hub panel of the add screen: in the left half of the model-hosting strip the heading with
/// sign-in and sign-out, the three source toggles and the field for a code typed by hand with its register button;
/// over the catalogue's area, while signed in, the grid of tiles (from a hidden template) and the paging buttons.
/// </summary>
public static class VRoidHubViewerLayout
{
    private const float TILE_SIZE = OfficialAvatarViewerLayout.TILE_SIZE;
    private const float PAGING_HEIGHT = OfficialAvatarViewerLayout.PAGING_HEIGHT;
    /// <summary>
    /// Height of the heading row, from which the rows below are offset; the buttons, the toggles
    /// and the code field are ROW - 6 = 56 high.
    /// </summary>
    private const float ROW = 62;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);
    private static readonly Color32 s_ToggleColor = new(255, 255, 255, 255);
    private static readonly Color32 s_CheckedColor = new(255, 140, 60, 255);
    private static readonly Color32 s_UncheckedColor = new(210, 210, 210, 255);
    private static readonly Color32 s_HeartColor = new(235, 80, 110, 255);

    /// <param name="strip">The add screen's strip of the model-hosting panels.</param>
    /// <param name="screenObject">The add screen, whose catalogue area the tiles cover.</param>
    /// <param name="catalogueTop">Where the catalogue's area begins, from the screen's top.</param>
    public static VRoidHubViewer Build(GameObject strip, GameObject screenObject, float catalogueTop)
    {
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentNullException.ThrowIfNull(screenObject);
        var area = Child(nameof(VRoidHubViewer), strip);
        // Anchored from x 0 to 0.5 with no size of its own, so it follows the strip's left half at
        // any width.
        area.RectTransform().Set(new Vector2(0, 0), new Vector2(0.5f, 1), Centre, Vector2.Zero, Vector2.Zero);
        var viewer = area.AddComponent<VRoidHubViewer>();

        viewer.titleText = Text("VRoidHubTitleText", area, ScriptLocalization.AvatarSetting.Add_From_VRoidHub, 30, s_TopLeft,
            new Vector2(150, -ROW / 2), new Vector2(290, ROW));
        // Sign-in and sign-out share one position and size; the viewer activates one and hides the
        // other whenever the sign-in state changes.
        viewer.loginButton = Small(Button("VRoidHubLoginButton", area, s_TopRight, new Vector2(-100, -ROW / 2), new Vector2(190, ROW - 6),
            viewer.OnLoginButtonClicked, ScriptLocalization.AvatarSetting.Login)).GameObject;
        viewer.logoutButton = Small(Button("VRoidHubLogoutButton", area, s_TopRight, new Vector2(-100, -ROW / 2), new Vector2(190, ROW - 6),
            viewer.OnLogoutButtonClicked, ScriptLocalization.AvatarSetting.Logout)).GameObject;

        var filters = Child("VRoidHubFilters", area);
        // The anchors span the area's width, so the size's x of -10 means 10 narrower than the
        // area, while y is the plain height of 56. The row begins 62 + 10 = 72 below the top and
        // ends at 128.
        filters.RectTransform().Set(s_TopLeft, s_TopRight, new Vector2(0.5f, 1), new Vector2(0, -ROW - 10), new Vector2(-10, ROW - 6));
        var row = filters.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        // The order here is only the order on screen: the viewer finds a toggle by its kind and
        // takes the first match, so each kind should be added once.
        viewer.filterButtons.Add(Filter(filters, Kind.Mine, ScriptLocalization.AvatarSetting.Your_Characters));
        viewer.filterButtons.Add(Filter(filters, Kind.Heart, ScriptLocalization.AvatarSetting.Heart_Characters));
        viewer.filterButtons.Add(Filter(filters, Kind.StaffPick, ScriptLocalization.AvatarSetting.Staff_Picked_Characters));

        // Comes to -124 - 20 - 31 = -175, which leaves the toggle row, ending at -128, clear of
        // the 56 high field.
        var codeRow = -2 * ROW - 20 - ROW / 2;
        viewer.codeToLogin = AvatarAddScreenLayout.Field("VRoidHubCodeInputField", area, s_TopLeft, new Vector2(150, codeRow),
            new Vector2(290, ROW - 6), ScriptLocalization.AvatarSetting.SignUpVerificationCode);
        foreach (var text in new[] { (Label)viewer.codeToLogin.TextComponent!, (Label)viewer.codeToLogin.Placeholder! })
        {
            text.FontSize = 26;
        }
        Small(Button("VRoidHubRegisterButton", area, s_TopRight, new Vector2(-100, codeRow), new Vector2(190, ROW - 6),
            viewer.OnRegisterButtonClicked, ScriptLocalization.AvatarSetting.SignUpRegister));

        // A child of the screen and not of the viewer's area, so hiding the area does not hide it;
        // its visibility goes through the viewer's modelsPanel.
        var models = Panel("VRoidHubModelsPanel", screenObject, PanelColor);
        models.RectTransform().Stretch(left: 40, right: 40, top: catalogueTop);
        viewer.modelsPanel = models;
        var box = Child("ModelPanels", models);
        // The bottom margin keeps the scrolling tiles 20 above the strip of the paging buttons.
        box.RectTransform().Stretch(top: 20, bottom: PAGING_HEIGHT + 20);
        var (_, content) = MyAvatarButtonLayout.BuildGrid("VRoidHubModelsScrollView", box, TILE_SIZE,
            OfficialAvatarViewerLayout.GRID_COLUMNS, OfficialAvatarViewerLayout.TILE_SPACING);
        viewer.modelPanelsParent = content;
        // Placed under the panel and not in the grid's content, because the viewer destroys all
        // children of that content each time it shows a page and would lose the template with
        // them.
        viewer.hubCharacterModelButtonTemplate = BuildTemplate(models);
        viewer.previousButton = PagingButton("VRoidHubPreviousButton", models, -300, ScriptLocalization.AvatarSetting.Prev,
            viewer.OnPreviousButtonClicked);
        viewer.nextButton = PagingButton("VRoidHubNextButton", models, 300, ScriptLocalization.AvatarSetting.Next,
            viewer.OnNextButtonClicked);
        // Shown by the viewer once signed in.
        models.SetActive(false);
        viewer.logoutButton.SetActive(false);
        return viewer;
    }

    private static VRoidHubFilterButton Filter(GameObject row, Kind kind, string label)
    {
        var go = Child("VRoidHubFilter_" + kind, row);
        var background = go.AddComponent<Image>();
        background.Color = s_ToggleColor.ToColor();
        background.CornerRadius = 12;
        var toggle = go.AddComponent<VRoidHubFilterButton>();
        toggle.kind = kind;
        toggle.onImage = UiSprites.Solid(s_CheckedColor, "vroidhub filter on");
        toggle.offImage = UiSprites.Solid(s_UncheckedColor, "vroidhub filter off");
        // Starts with the checked picture to agree with IsChecked, which is true on a new toggle;
        // SetChecked swaps the two sprites later.
        toggle.checkImage = Picture("CheckImage", go, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(26, 26), toggle.onImage);
        toggle.checkImage.PreserveAspect = false;
        toggle.checkImage.RaycastTarget = false;
        var text = Text("Text", go, label, 22, Centre, new Vector2(16, 0), Vector2.Zero);
        text.GameObject.RectTransform().Stretch(left: 40, right: 4);
        text.RaycastTarget = false;
        toggle.button = go.AddComponent<OriginalButton>();
        toggle.button.enableImageChange = false;
        // The toggle's Awake registers the same handler if its button is already set by then. It
        // must end up registered once, since two calls per click would flip the toggle and flip it
        // back.
        toggle.button.OnClick.AddListener(toggle.OnButtonClicked);
        return toggle;
    }

    /// <summary>
    /// Anchored at the bottom middle and raised by half the paging height; x moves it sideways from
    /// the middle, negative to the left.
    /// </summary>
    private static GameObject PagingButton(string name, GameObject area, float x, string label, Action onClick) =>
        Small(Button(name, area, new Vector2(0.5f, 0), new Vector2(x, PAGING_HEIGHT / 2), new Vector2(360, 90), onClick, label)).GameObject;

    // Hidden; the viewer copies it for each model of the page.
    private static VRoidHubCharacterModelButton BuildTemplate(GameObject area)
    {
        var parts = ModelTileLayout.Build<VRoidHubCharacterModelButton>("VRoidHubModelButtonTemplate", area, TILE_SIZE, 100, "CreditText");
        var tile = parts.Component;
        // The viewer adds its click handler through this field and skips a tile whose button is
        // null, so an unset field would give tiles that ignore taps.
        tile.button = parts.Button;
        tile.thumbnail = parts.Thumbnail;
        tile.nameText = parts.Name;
        tile.creditText = parts.Detail;
        var root = tile.GameObject;
        var heart = Picture("Heart", root, s_TopRight, new Vector2(-30, -30), new Vector2(36, 36), UiSprites.Solid(s_HeartColor, "vroidhub heart"));
        heart.CornerRadius = 18;
        heart.RaycastTarget = false;
        tile.heart = heart.GameObject;
        // Copies of an inactive object start inactive too, so the viewer activates each tile after
        // copying it.
        root.SetActive(false);
        return tile;
    }

    private static OriginalButton Small(OriginalButton button)
    {
        var image = button.GetComponent<Image>()!;
        // Half the height gives fully round ends, such as 28 for a height of 56 and 45 for 90.
        // SizeDelta is the real height only while the button is anchored to a single point, as the
        // ones passed here are.
        image.CornerRadius = image.GameObject.RectTransform().SizeDelta.Y / 2;
        var label = button.GetComponentInChildren<Label>();
        if (label is not null)
        {
            label.FontSize = 28;
        }
        return button;
    }
}
