using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Builds the locomotion set screen under the scene's canvas, hidden: its back button, and below it a grid of entries
/// (the set's icon with its name beneath) from a hidden template.
/// </summary>
public static class LocomotionSetScreenLayout
{
    public const float ENTRY_SIZE = 300;
    public const float ICON_SIZE = 220;
    public const int COLUMNS = 3;
    public const float SPACING = 36;
    public const float BACK_ROW_HEIGHT = 150;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_Bottom = new(0.5f, 0);

    public static GameObject Build(GameObject canvasRoot, float top)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var screenObject = Panel(nameof(LocomotionSetScreen), canvasRoot, PanelColor);
        screenObject.RectTransform().Stretch(top: top);
        var screen = screenObject.AddComponent<LocomotionSetScreen>();

        var back = Button("LocomotionSetBackButton", screenObject, s_TopLeft, new Vector2(100, -BACK_ROW_HEIGHT / 2),
            new Vector2(120, 120), screen.OnBackButtonClicked, sprite: ContentSprite("GUI/Buttons/button_back", ButtonColor));
        back.soundTypes = SoundManager.SoundNames.Cancel;

        var list = Child("LocomotionSetList", screenObject);
        list.RectTransform().Stretch(left: 40, right: 40, top: BACK_ROW_HEIGHT, bottom: 40);
        var (_, content) = MyAvatarButtonLayout.BuildGrid("LocomotionSetScrollView", list, ENTRY_SIZE, COLUMNS, SPACING);
        screen.locomotionSetIconsParent = content.GameObject;
        screen.locomotionSetIconTemplate = BuildTemplate(screenObject);

        screenObject.SetActive(false);
        return screenObject;
    }

    // An icon on a default picture, which shows when the set's own icon cannot be read, and the name below it.
    private static GameObject BuildTemplate(GameObject screenObject)
    {
        var template = Placed("LocomotionSetIconTemplate", screenObject, Centre, Vector2.Zero, new Vector2(ENTRY_SIZE, ENTRY_SIZE));
        var icon = Picture("Icon", template, s_Top, new Vector2(0, -ICON_SIZE / 2), new Vector2(ICON_SIZE, ICON_SIZE),
            ContentSprite("GUI/Buttons/button_motion", ButtonColor));
        icon.RaycastTarget = false;
        var name = Text("Name", template, "", 36, s_Bottom, new Vector2(0, 35), new Vector2(ENTRY_SIZE, 70));
        name.Alignment = TextAnchor.MiddleCenter;
        template.SetActive(false);
        return template;
    }
}
