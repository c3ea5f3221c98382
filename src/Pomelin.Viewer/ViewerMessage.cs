using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Viewer;

/// <summary>
/// A band across the top of the viewer's window saying why there is no model to look at (the import refused the
/// file, or the file holds no meshes), so the reason is not left on the console behind an empty floor.
/// </summary>
public static class ViewerMessage
{
    public const string ObjectName = "Viewer message";

    private const float BandHeight = 96;

    public static Label Show(string text)
    {
        var canvasObject = new GameObject(ObjectName);
        canvasObject.RectTransform();
        canvasObject.AddComponent<Canvas>();

        var band = new GameObject("Band");
        band.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        band.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, BandHeight));
        band.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.85f);

        var labelObject = new GameObject("Text");
        labelObject.Transform.SetParent(band.Transform, worldPositionStays: false);
        labelObject.RectTransform().Stretch(16, 8, 16, 8);
        var label = labelObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        label.Color = new Color(1f, 0.85f, 0.6f);
        label.Alignment = TextAnchor.MiddleLeft;
        return label;
    }
}
