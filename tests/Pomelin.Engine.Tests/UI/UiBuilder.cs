using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI;

/// <summary>Small helpers to build interface trees in tests.</summary>
internal static class UiBuilder
{
    /// <summary>A canvas; with a scaler it is scaled from 1080 x 1920, without one it is one unit per pixel.</summary>
    public static Canvas Canvas(string name = "Canvas", bool scaled = false, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.RectTransform();
        if (scaled)
        {
            go.AddComponent<CanvasScaler>();
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Element(string name, Component parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.RectTransform();
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>An element at a screen-style position: lower-left corner (x, y) in the parent, size (w, h).</summary>
    public static RectTransform Box(string name, Component parent, float x, float y, float w, float h)
    {
        var rect = Element(name, parent, new Vector2(x, y), new Vector2(w, h));
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    public static Image Image(string name, Component parent, float x, float y, float w, float h, Color? color = null)
    {
        var image = Box(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
