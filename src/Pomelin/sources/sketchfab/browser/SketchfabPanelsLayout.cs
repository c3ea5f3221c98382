using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Sources.Sketchfab.Browser;

// The package's reply record of the same name is not meant here.
using Image = Pomelin.Engine.UI.Controls.Image;

/// <summary>
/// Builds the Sketchfab panels of the add screen: the sign-in panel in the right half of the model-hosting strip
/// (heading, sign-in and sign-out, the query field and search button), and the results panel over the catalogue's
/// area (information line, a close button, the grid of tiles with its hidden template, the empty-page notice and
/// the paging buttons), shown only in the search view.
/// </summary>
public static class SketchfabPanelsLayout
{
    // The grid of the catalogue it covers, so both look alike.
    private const float TILE_SIZE = OfficialAvatarViewerLayout.TILE_SIZE;
    private const float PAGING_HEIGHT = OfficialAvatarViewerLayout.PAGING_HEIGHT;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);

    /// <param name="strip">The add screen's strip of the model-hosting panels.</param>
    /// <param name="screenObject">The add screen, whose catalogue area the results cover.</param>
    /// <param name="catalogueTop">Where the catalogue's area begins, from the screen's top.</param>
    public static SketchfabInitPanel Build(GameObject strip, GameObject screenObject, float catalogueTop)
    {
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentNullException.ThrowIfNull(screenObject);
        var area = Child(nameof(SketchfabInitPanel), strip);
        area.RectTransform().Set(new Vector2(0.5f, 0), new Vector2(1, 1), Centre, Vector2.Zero, Vector2.Zero);
        var panel = area.AddComponent<SketchfabInitPanel>();
        panel.addText = Text("AddText", area, ScriptLocalization.AvatarSetting.Add_From_Sketchfab, 34, s_TopLeft, new Vector2(150, -50),
            new Vector2(300, 90));
        panel.addText.WordWrap = true;
        panel.loginButton = Rounded(Button("SketchfabLoginButton", area, s_TopRight, new Vector2(-100, -50), new Vector2(200, 90),
            panel.OnLoginButtonClicked, ScriptLocalization.AvatarSetting.Login)).GameObject;
        panel.logoutButton = Rounded(Button("SketchfabLogoutButton", area, s_TopRight, new Vector2(-100, -50), new Vector2(200, 90),
            panel.OnLogoutButtonClicked, ScriptLocalization.AvatarSetting.Logout)).GameObject;
        panel.queryInputField = AvatarAddScreenLayout.Field("SketchfabQueryInputField", area, s_TopLeft, new Vector2(150, -165),
            new Vector2(300, 90), ScriptLocalization.AvatarSetting.Search);
        panel.searchButton = Rounded(Button("SketchfabSearchButton", area, s_TopRight, new Vector2(-100, -165), new Vector2(200, 90),
            () => panel.OnSearchButtonClicked(false), ScriptLocalization.AvatarSetting.Search)).GameObject;

        var models = Panel("SketchfabModelsPanel", screenObject, PanelColor);
        models.RectTransform().Stretch(left: 40, right: 40, top: catalogueTop);
        panel.sketchfabModelsPanel = models;
        panel.informationText = Text("InformationText", models, ScriptLocalization.AvatarSetting.If_You_Want_to, 30,
            s_TopLeft, new Vector2(420, -40), new Vector2(840, 70)).GameObject;
        Rounded(Button("SketchfabCloseButton", models, s_TopRight, new Vector2(-80, -40), new Vector2(150, 70),
            panel.OnCloseModelsClicked, ScriptLocalization.Common.Close));
        var results = models.AddComponent<SketchfabSearchPanel>();
        results.pager = models.AddComponent<SketchfabSearchPager>();
        panel.sketchfabSearchPanel = results;

        var box = Child("ModelPanels", models);
        box.RectTransform().Stretch(top: 90, bottom: PAGING_HEIGHT + 20);
        var (_, content) = MyAvatarButtonLayout.BuildGrid("ModelPanelsScrollView", box, TILE_SIZE,
            OfficialAvatarViewerLayout.GRID_COLUMNS, OfficialAvatarViewerLayout.TILE_SPACING);
        results.modelPanelsParent = content;
        results.sketchfabModelButton = BuildTemplate(models);
        results.dialogUI = Text("NoModelsText", models, ScriptLocalization.AvatarSetting.No_Results, 40, Centre, Vector2.Zero,
            new Vector2(800, 100)).GameObject;
        results.dialogUI.SetActive(false);
        results.prevButton = PagingButton("SketchfabPrevButton", models, -300, ScriptLocalization.AvatarSetting.Prev);
        results.nextButton = PagingButton("SketchfabNextButton", models, 300, ScriptLocalization.AvatarSetting.Next);
        panel.prevButton = results.prevButton.GameObject;
        panel.nextButton = results.nextButton.GameObject;

        panel.ShowLoginUi();
        return panel;
    }

    private static OriginalButton PagingButton(string name, GameObject area, float x, string label) =>
        Rounded(Button(name, area, new Vector2(0.5f, 0), new Vector2(x, PAGING_HEIGHT / 2), new Vector2(360, 90), null, label));

    // Hidden; the results panel copies it for each model of the page.
    private static SketchfabModelButton BuildTemplate(GameObject area)
    {
        var parts = ModelTileLayout.Build<SketchfabModelButton>("SketchfabModelButtonTemplate", area, TILE_SIZE, 90, "SizeText");
        var tile = parts.Component;
        tile.button = parts.Button;
        tile.thumbnail = parts.Thumbnail;
        tile.nameText = parts.Name;
        tile.sizeText = parts.Detail;
        tile.GameObject.SetActive(false);
        return tile;
    }

    private static OriginalButton Rounded(OriginalButton button)
    {
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = image.GameObject.RectTransform().SizeDelta.Y / 2;
        return button;
    }
}
