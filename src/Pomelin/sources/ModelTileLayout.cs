using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Sources;

/// <summary>
/// The tile template a hosting service's results copy for each model, alike for every service: a white rounded card
/// that is a button, with the thumbnail, the model's name and a second line under it. The caller adds what its
/// service shows besides and hides the template.
/// </summary>
public static class ModelTileLayout
{
    public readonly record struct Tile<T>(T Component, OriginalButton Button, Image Thumbnail, Label Name, Label Detail)
        where T : Component;

    /// <param name="thumbnailMargin">How much narrower and lower the thumbnail is than the tile.</param>
    /// <param name="detailName">The name of the second line's object.</param>
    public static Tile<T> Build<T>(string name, GameObject area, float size, float thumbnailMargin, string detailName)
        where T : Component, new()
    {
        var root = Placed(name, area, Centre, Vector2.Zero, new Vector2(size, size));
        var background = root.AddComponent<Image>();
        background.Color = Color.White;
        background.CornerRadius = 24;
        var tile = root.AddComponent<T>();
        var button = root.AddComponent<OriginalButton>();
        button.enableImageChange = false;
        var thumbnail = Picture("Thumbnail", root, Centre, new Vector2(0, 35), new Vector2(size - thumbnailMargin, size - thumbnailMargin), null);
        thumbnail.RaycastTarget = false;
        var nameText = Text("NameText", root, "", 26, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(size - 20, 40));
        var detail = Text(detailName, root, "", 22, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(size - 20, 30));
        return new Tile<T>(tile, button, thumbnail, nameText, detail);
    }
}
