/*
 * Builds the catalogue's object tree and wires it into a MotionShopPackageListScreen. Build places
 * the banner and the scrolling list, then has BuildTemplate make the one item that the screen
 * copies for each package. The object is returned inactive; activating it runs the screen's
 * OnEnable, which loads the packages, so the parent and template fields are assigned before that.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Builds the motion-package catalogue under the scene's canvas, hidden: the providers' banner, and below it a
/// scrolling column of items (the package's thumbnail with its name over its lower edge) from a hidden template.
/// </summary>
public static class MotionShopPackageListScreenLayout
{
    public const float BANNER_HEIGHT = 140;
    public const float ITEM_WIDTH = 960;
    public const float ITEM_HEIGHT = 420;
    /// <summary>
    /// Used both between the items and as padding at the ends of the column.
    /// </summary>
    public const float SPACING = 36;

    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_Bottom = new(0.5f, 0);
    private static readonly Color32 s_Banner = new(255, 236, 214, 255);
    /// <summary>
    /// Alpha 220 of 255 lets a little of the thumbnail show through behind the name.
    /// </summary>
    private static readonly Color32 s_TitleBand = new(255, 255, 255, 220);

    public static GameObject Build(GameObject canvasRoot, float top)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var screenObject = Panel(nameof(MotionShopPackageListScreen), canvasRoot, PanelColor);
        screenObject.RectTransform().Stretch(top: top);
        var screen = screenObject.AddComponent<MotionShopPackageListScreen>();

        // The offset is -140 / 2 - 20 = -90 from the top edge, half the banner's height plus a
        // margin of 20.
        var banner = Placed("ProvidersArea", screenObject, s_Top, new Vector2(0, -BANNER_HEIGHT / 2 - 20), new Vector2(ITEM_WIDTH, BANNER_HEIGHT));
        var bannerImage = banner.AddComponent<Image>();
        bannerImage.Color = s_Banner.ToColor();
        bannerImage.CornerRadius = 30;
        var title = Text("Text", banner, ScriptLocalization.AvatarSetting.MotionShop, 48, Centre, Vector2.Zero, new Vector2(ITEM_WIDTH - 40, BANNER_HEIGHT));
        title.FontStyle = FontStyles.Bold;
        screen.providersArea = banner;

        var list = Child("MotionPackageList", screenObject);
        // The top inset is 140 + 40 = 180: the banner's height with 20 above it and 20 below.
        list.RectTransform().Stretch(left: 40, right: 40, top: BANNER_HEIGHT + 40, bottom: 20);
        var content = ScrollingColumn("MotionPackageScrollView", list, SPACING, endPadding: SPACING);
        screen.motionPackageItemsParent = content.GameObject;
        // The template hangs under the screen, not under the list's content, because the screen
        // removes every button found in the content, inactive ones included, before it refills the
        // list.
        screen.motionPackageItemTemplate = BuildTemplate(screenObject);

        screenObject.SetActive(false);
        return screenObject;
    }

    // A button on a default picture, which shows while the thumbnail is missing, with the name on a band at its foot.
    private static GameObject BuildTemplate(GameObject screenObject)
    {
        // No click action here; the screen adds one to each copy, bound to that copy's package.
        var template = Button("MotionPackageItemTemplate", screenObject, Centre, Vector2.Zero, new Vector2(ITEM_WIDTH, ITEM_HEIGHT),
            null, sprite: ContentSprite("GUI/Buttons/button_motion", ButtonColor));
        var image = template.GetComponent<Image>()!;
        // The picture fills the whole 960 by 420 item, stretched if its proportions differ.
        image.PreserveAspect = false;
        image.CornerRadius = 30;
        var band = Placed("TitleBand", template.GameObject, s_Bottom, new Vector2(0, 50), new Vector2(ITEM_WIDTH, 100));
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = s_TitleBand.ToColor();
        // The band takes no ray casts, so it does not catch clicks meant for the button beneath
        // it.
        bandImage.RaycastTarget = false;
        // The screen looks for this name among the item's direct children only, so the label
        // belongs to the button itself and not to the band it lies on.
        var name = Text(MotionShopPackageListScreen.TITLE_NAME, template.GameObject, "", 44, s_Bottom, new Vector2(0, 50),
            new Vector2(ITEM_WIDTH - 40, 100));
        name.FontStyle = FontStyles.Bold;
        // Copies start hidden as well; the screen activates each one when it adds it.
        template.GameObject.SetActive(false);
        return template.GameObject;
    }
}
