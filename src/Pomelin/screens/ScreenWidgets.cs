using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Screens;

/// <summary>The small pieces the code-built screen scenes are made of: panels, labels, the app's buttons and pictures.</summary>
public static class ScreenWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color32 PanelColor = new(250, 247, 242, 255);
    public static readonly Color32 TextColor = new(60, 60, 60, 255);
    public static readonly Color32 ButtonColor = new(255, 140, 60, 255);

    /// <summary>A child element with a rectangle, not yet sized.</summary>
    public static GameObject Child(string name, GameObject parent)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.RectTransform();
        return child;
    }

    /// <summary>A child element placed by one anchor point, its pivot in its middle.</summary>
    public static GameObject Placed(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var child = Child(name, parent);
        child.RectTransform().Set(anchor, anchor, Centre, position, size);
        return child;
    }

    /// <summary>A child filling its parent, with an optional plain background.</summary>
    public static GameObject Panel(string name, GameObject parent, Color32? color = null)
    {
        var panel = Child(name, parent);
        panel.RectTransform().Stretch();
        if (color is { } c)
        {
            panel.AddComponent<Image>().Color = ToColor(c);
        }
        return panel;
    }

    public static Label Text(string name, GameObject parent, string text, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size)
    {
        var label = Placed(name, parent, anchor, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = ToColor(TextColor);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The app's button with a picture (or a plain colour) and an optional label; the click runs the action.</summary>
    public static OriginalButton Button(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick, string? label = null, Sprite? sprite = null)
    {
        var go = Placed(name, parent, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite ?? UiSprites.Solid(ButtonColor, name);
        image.PreserveAspect = sprite is not null;
        if (label is not null)
        {
            var text = Panel("Text", go).AddComponent<Label>();
            text.Text = label;
            text.FontSize = 40;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = sprite is null ? Color.White : ToColor(TextColor);
            text.RaycastTarget = false;
        }
        var button = go.AddComponent<OriginalButton>();
        if (onClick is not null)
        {
            button.OnClick.AddSceneListener(onClick);
        }
        return button;
    }

    /// <summary>A picture; like every visible part of the interface it takes the taps on it, so none reaches the room behind.</summary>
    public static Image Picture(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var image = Placed(name, parent, anchor, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// A picture of the content folder by resource path (without ".png"); a plain one of the colour when the file is
    /// missing or unreadable, so a screen still builds without its artwork.
    /// </summary>
    public static Sprite ContentSprite(string resourcePath, Color32 fallback) => UiSprites.FromContent(resourcePath, fallback);

    /// <summary>
    /// A scrolling view filling its parent with a column of rows under it, which grows with its rows; the rows keep
    /// their own widths, and their own heights unless <paramref name="controlHeights"/> lets the column size them.
    /// Above the first row and below the last stands <paramref name="endPadding"/>, twice the spacing unless given.
    /// Returns the column.
    /// </summary>
    public static RectTransform ScrollingColumn(string name, GameObject parent, float spacing, bool controlHeights = false,
        float? endPadding = null)
    {
        var view = Panel(name, parent);
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;
        var content = Child("Content", view).RectTransform();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = false;
        column.ChildControlHeight = controlHeights;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var padding = endPadding ?? spacing * 2;
        column.Padding = new RectPadding(0, 0, padding, padding);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        return content;
    }

    private static Color ToColor(Color32 c) => c.ToColor();
}
