using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>The avatar tile's template and the scrolling grid that holds the tiles, shared by the library and the chooser.</summary>
public static class MyAvatarButtonLayout
{
    private static readonly Color32 s_EmptySlot = new(228, 224, 218, 255);
    private static readonly Color32 s_TileBackground = new(255, 255, 255, 255);
    private const float CURSOR_WIDTH = 12;

    /// <summary>A hidden tile template under <paramref name="parent"/>: the picture, its selection frame and the empty-slot marker.</summary>
    public static MyAvatarButton BuildTemplate(GameObject parent, float size)
    {
        var tileSize = new Vector2(size, size);
        var root = Placed("MyAvatarButtonTemplate", parent, Centre, Vector2.Zero, tileSize);
        var tile = root.AddComponent<MyAvatarButton>();
        // Hit area of the whole tile; the parts drawn over it take no taps of their own.
        var background = root.AddComponent<Image>();
        background.Color = s_TileBackground.ToColor();
        background.CornerRadius = 24;

        var cursor = Panel("Cursor", root, ButtonColor);
        cursor.GetComponent<Image>()!.CornerRadius = 24;
        cursor.GetComponent<Image>()!.RaycastTarget = false;
        tile.cursor = cursor;

        var thumbnail = Picture("Thumbnail", root, Centre, Vector2.Zero, tileSize - new Vector2(2 * CURSOR_WIDTH), null);
        thumbnail.RaycastTarget = false;
        thumbnail.CornerRadius = 18;
        tile.thumbnail = thumbnail;
        tile.defaultThumbnail = ContentSprite("Textures/Icon/icon_pomelin", ButtonColor);

        tile.nameText = Text("NameText", root, "", 28, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(size, 50));
        tile.sizeText = Text("SizeText", root, "", 24, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(size, 50));

        var noAvatar = Panel("NoAvatar", root, s_EmptySlot);
        noAvatar.GetComponent<Image>()!.CornerRadius = 24;
        noAvatar.GetComponent<Image>()!.RaycastTarget = false;
        tile.noAvatar = noAvatar;

        var button = root.AddComponent<OriginalButton>();
        // A filled tile adds its own click sound; an empty slot stays silent.
        button.hasPlaySound = false;
        button.enableImageChange = false;
        tile.button = button;
        root.SetActive(false);
        return tile;
    }

    /// <summary>A masked vertical scroll view whose content lays its tiles out in <paramref name="columns"/> columns.</summary>
    public static (ScrollRect Scroll, RectTransform Content) BuildGrid(string name, GameObject parent, float cellSize,
        int columns, float spacing)
    {
        var view = Panel(name, parent);
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;

        var content = Child("Content", view).RectTransform();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cellSize, cellSize);
        grid.Spacing = new Vector2(spacing, spacing);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectPadding(0, 0, spacing, spacing);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        return (scroll, content);
    }
}
