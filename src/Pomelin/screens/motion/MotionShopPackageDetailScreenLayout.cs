using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Builds the motion-package detail under the scene's canvas, hidden: the package's icon and name, the avatar view
/// (the room's picture, with the package panel beside the avatar, clipped by its area) and the locomotion set's name
/// under the bonus heading. The room's picture takes no ray casts, so touches on it reach the package panel.
/// </summary>
public static class MotionShopPackageDetailScreenLayout
{
    public const float TITLE_HEIGHT = 160;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_Top = new(0.5f, 1);

    public static GameObject Build(GameObject canvasRoot, float top, Camera roomCamera, WorldSpaceUI worldSpaceUI)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(roomCamera);
        ArgumentNullException.ThrowIfNull(worldSpaceUI);
        var screenObject = Child(nameof(MotionShopPackageDetailScreen), canvasRoot);
        screenObject.RectTransform().Stretch(top: top);
        var background = screenObject.AddComponent<Image>();
        background.Color = PanelColor.ToColor();
        // Touches on the room's picture go to the room's touch component.
        background.RaycastTarget = false;
        var screen = screenObject.AddComponent<MotionShopPackageDetailScreen>();
        screen.worldSpaceUI = worldSpaceUI;
        screen.avatarRoom = roomCamera.Transform.Parent?.GameObject.GetComponent<AvatarRoom>();
        screen.motionButtons = MotionBoxLayout.Buttons(worldSpaceUI.motionPackage!).ToArray();
        screen.locomotionButtons = MotionBoxLayout.Buttons(worldSpaceUI.motionPackageBonus!).ToArray();

        var area = Panel("MotionPackageDetailArea", screenObject);
        screen.motionPackageDetailArea = area;
        var icon = Picture("IconImage", area, s_TopLeft, new Vector2(110, -TITLE_HEIGHT / 2), new Vector2(130, 130),
            ContentSprite("GUI/Buttons/button_motion", ButtonColor));
        icon.CornerRadius = 24;
        screen.iconImage = icon;
        var name = Text("MotionPackageName", area, "", 50, s_TopLeft, new Vector2(590, -TITLE_HEIGHT / 2), new Vector2(800, 120));
        name.FontStyle = FontStyles.Bold;
        name.Alignment = TextAnchor.MiddleLeft;
        screen.motionPackageNameText = name;

        (screen.myAvatarRectTransform, screen.avatarImageRectTransform) =
            MotionSelectScreenLayout.AvatarPicture("MyAvatarArea", area, TITLE_HEIGHT, roomCamera.TargetTexture!);

        var bonusTop = -TITLE_HEIGHT - MotionSelectScreenLayout.AVATAR_AREA_HEIGHT - 60;
        var locomotion = Text("LocomotionName", area, "", 44, s_Top, new Vector2(0, bonusTop - 70), new Vector2(900, 70));
        // The heading goes with the set's name, shown only for a package with a set.
        Text("BonusTitle", locomotion.GameObject, ScriptLocalization.AvatarSetting.MotionShopBonus, 36, s_Top, new Vector2(0, 40),
            new Vector2(900, 60));
        locomotion.FontStyle = FontStyles.Bold;
        screen.locomotionName = locomotion;

        area.SetActive(false);
        screenObject.SetActive(false);
        return screenObject;
    }
}
