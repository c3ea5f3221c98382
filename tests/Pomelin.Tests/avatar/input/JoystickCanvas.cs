using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Tests.Avatar.Input;

/// <summary>
/// A canvas of one unit per pixel with a joystick in the lower left: its background is 200 x 200 around the screen
/// point (250, 250), so 100 pixels from the centre is a full push.
/// </summary>
public static class JoystickCanvas
{
    public static readonly Vector2 Centre = new(250, 250);
    public const float Radius = 100;

    public static T Create<T>() where T : Joystick, new()
    {
        var canvas = new GameObject("Canvas");
        canvas.RectTransform();
        canvas.AddComponent<Canvas>();

        var stickObject = new GameObject("Joystick");
        stickObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var stickRect = stickObject.RectTransform();
        stickRect.AnchorMin = stickRect.AnchorMax = Vector2.Zero;
        stickRect.Pivot = Vector2.Zero;
        stickRect.AnchoredPosition = new Vector2(100, 100);
        stickRect.SizeDelta = new Vector2(300, 300);
        var stick = stickObject.AddComponent<T>();

        stick.background = Element("Background", stickObject, new Vector2(2 * Radius));
        stick.handle = Element("Handle", stick.background.GameObject, new Vector2(80));
        return stick;
    }

    private static RectTransform Element(string name, GameObject parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.RectTransform();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        go.AddComponent<Image>();
        return rect;
    }
}
