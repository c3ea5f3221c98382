using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>Builds the avatar select screen under the scene's canvas, hidden until the hub shows it.</summary>
public static class AvatarSelectScreenLayout
{
    public const string SCREEN_NAME = "AvatarSelectScreen";

    public static AvatarSelectScreen Build(GameObject canvasRoot)
    {
        var screenObject = Panel(SCREEN_NAME, canvasRoot, PanelColor);
        var screen = screenObject.AddComponent<AvatarSelectScreen>();

        // The tiles' scroll view, empty until the library's grid fills it.
        var box = Panel("MyAvatarBox", screenObject);
        box.RectTransform().OffsetMax = new Vector2(0, -AvatarSettingScene.SCREEN_TOP_WITH_TABS);
        box.AddComponent<Mask>();
        var content = Child("Content", box).RectTransform();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2000));
        var scroll = box.AddComponent<ScrollRect>();
        scroll.Content = content;
        screen.myAvatarBoxScrollRect = scroll;

        screenObject.SetActive(false);
        return screen;
    }
}
