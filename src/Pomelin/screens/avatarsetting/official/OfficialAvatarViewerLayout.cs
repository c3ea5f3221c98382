/*
 * Assembles the catalogue panel in code and connects it to its behaviour. Build puts an
 * OfficialAvatarViewer on the given area, creates the controls through the private helpers and the
 * shared widget functions, and stores those the viewer works with in its public fields. No avatar
 * is loaded here: the viewer later copies the hidden tile template into the grid's content and
 * shows or hides the paging parts once a page has arrived. Search and paging clicks call the
 * viewer directly, while the check boxes reach it through its list.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting.Official;

/// <summary>
/// Builds the catalogue panel into its area: the search field and button, the two filter check boxes, the grid of
/// tiles with its hidden tile template, and the paging strip with the previous and next buttons.
/// </summary>
public static class OfficialAvatarViewerLayout
{
    /// <summary>
    /// Three tiles and two gaps take 3 * 300 + 2 * 36 = 972 units across, so a change here or to
    /// the two values below changes the width the grid needs.
    /// </summary>
    public const float TILE_SIZE = 300;
    public const float TILE_SPACING = 36;
    public const int GRID_COLUMNS = 3;
    /// <summary>
    /// The strip, its buttons and the lower edge of the grid are all placed from this height.
    /// </summary>
    public const float PAGING_HEIGHT = 120;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);
    private static readonly Color32 s_Strip = new(236, 230, 222, 255);
    private static readonly Color32 s_BoxOn = new(255, 140, 60, 255);
    private static readonly Color32 s_BoxOff = new(255, 255, 255, 255);
    private static readonly Color32 s_TileBackground = new(255, 255, 255, 255);

    public static OfficialAvatarViewer Build(GameObject area, AvatarAddScreen screen)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(screen);
        var viewer = area.AddComponent<OfficialAvatarViewer>();
        // The viewer throws on a tile tap without this screen, since each add runs through it.
        viewer.avatarAddScreen = screen;

        viewer.queryInputField = AvatarAddScreenLayout.Field("QueryInputField", area, s_TopLeft, new Vector2(370, -50),
            new Vector2(740, 100), ScriptLocalization.AvatarSetting.PaidAvatarSearch);
        var search = Button("SearchButton", area, s_TopRight, new Vector2(-120, -50), new Vector2(240, 100), viewer.OnClickSearch,
            ScriptLocalization.AvatarSetting.Search);
        search.GetComponent<Image>()!.CornerRadius = 50;

        // The viewer finds a box by its kind, not by its place in the list, and both start
        // unchecked.
        viewer.checkboxes.Add(Checkbox("OfficialCheckbox", area, new Vector2(0, -150), PaidAvatarFilterButton.Kind.Official,
            ScriptLocalization.AvatarSetting.PaidAvatarCheckboxOfficial));
        viewer.checkboxes.Add(Checkbox("CollabCheckbox", area, new Vector2(500, -150), PaidAvatarFilterButton.Kind.Collab,
            ScriptLocalization.AvatarSetting.PaidAvatarCheckboxCollab));

        var box = Child("ModelPanels", area);
        // The check box row is centred 150 down and 90 high, so it ends at 195 and the grid starts
        // 25 below it; at the bottom 20 units stay free above the strip.
        box.RectTransform().Stretch(top: 220, bottom: PAGING_HEIGHT + 20);
        var (_, content) = Pomelin.Screens.AvatarSetting.MyAvatarButtonLayout.BuildGrid("ModelPanelsScrollView", box, TILE_SIZE,
            GRID_COLUMNS, TILE_SPACING);
        // Tiles go into the scrolled content, which the viewer moves back to its start after each
        // page.
        viewer.modelPanelsParent = content;
        // The template hangs under the area, not the content, because the viewer destroys every
        // child of the content before a load.
        viewer.characterModelButton = BuildTemplate(area);

        var strip = Placed("PagingButtonBackground", area, new Vector2(0.5f, 0), new Vector2(0, PAGING_HEIGHT / 2),
            new Vector2(1000, PAGING_HEIGHT));
        strip.AddComponent<Image>().Color = s_Strip.ToColor();
        strip.GetComponent<Image>()!.CornerRadius = PAGING_HEIGHT / 2;
        viewer.pagingButtonBackground = strip;
        viewer.previousButton = PagingButton("PreviousButton", area, -300, viewer.OnClickPrevious,
            ScriptLocalization.AvatarSetting.PaidAvatarPrevious);
        viewer.nextButton = PagingButton("NextButton", area, 300, viewer.OnClickNext, ScriptLocalization.AvatarSetting.PaidAvatarNext);
        // Strip and buttons stay hidden until a loaded page tells whether there is a previous or
        // next one.
        strip.SetActive(false);
        return viewer;
    }

    private static PaidAvatarFilterButton Checkbox(string name, GameObject area, Vector2 position, PaidAvatarFilterButton.Kind kind,
        string label)
    {
        // The shift is half the row's 460 width plus a margin of 10.
        var row = Placed(name, area, s_TopLeft, position + new Vector2(240, 0), new Vector2(460, 90));
        // Invisible, but it gives the whole row, label included, a surface for taps.
        row.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var picture = Picture("CheckImage", row, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(70, 70), null);
        picture.CornerRadius = 12;
        picture.RaycastTarget = false;
        var text = Text("Label", row, label, 38, new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(360, 80));
        text.Alignment = TextAnchor.MiddleLeft;
        var filter = row.AddComponent<PaidAvatarFilterButton>();
        filter.checkImage = picture;
        // The picture was made without a sprite; the filter puts one of these two on it when it
        // starts.
        filter.onImage = UiSprites.Solid(s_BoxOn, name + "On");
        filter.offImage = UiSprites.Solid(s_BoxOff, name + "Off");
        filter.kind = kind;
        filter.button = row.AddComponent<OriginalButton>();
        filter.button.enableImageChange = false;
        return filter;
    }

    private static GameObject PagingButton(string name, GameObject area, float x, Action onClick, string label)
    {
        var button = Button(name, area, new Vector2(0.5f, 0), new Vector2(x, PAGING_HEIGHT / 2), new Vector2(360, 90), onClick, label);
        button.GetComponent<Image>()!.CornerRadius = 45;
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    // Hidden; the panel copies it for each avatar of the page.
    private static OfficialAvatarCharacterModelButton BuildTemplate(GameObject area)
    {
        var root = Placed("CharacterModelButtonTemplate", area, Centre, Vector2.Zero, new Vector2(TILE_SIZE, TILE_SIZE));
        var background = root.AddComponent<Image>();
        background.Color = s_TileBackground.ToColor();
        background.CornerRadius = 24;
        var tile = root.AddComponent<OfficialAvatarCharacterModelButton>();
        tile.button = root.AddComponent<Button>();
        // Raised by 25, the 240 high picture ends 55 above the tile's lower edge, clear of the
        // name, which reaches up to 53.
        tile.thumbnail = Picture("Thumbnail", root, Centre, new Vector2(0, 25), new Vector2(TILE_SIZE - 60, TILE_SIZE - 60), null);
        tile.thumbnail.RaycastTarget = false;
        tile.avatarNameText = Text("AvatarNameText", root, "", 28, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(TILE_SIZE - 20, 50));
        tile.logoImage = Picture("LogoImage", root, s_TopLeft, new Vector2(50, -40), new Vector2(80, 60), null);
        tile.logoImage.RaycastTarget = false;
        root.SetActive(false);
        return tile;
    }
}
