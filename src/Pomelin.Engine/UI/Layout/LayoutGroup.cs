using System.Numerics;

namespace Pomelin.Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: places the active children (in sibling order) inside the padding, once per frame in
/// the layout pass. Children are anchored at the parent's upper-left corner while a group drives them.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectPadding Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract float GetPreferredSize(Axis axis);

    /// <summary>Sets the children's positions and (where the group controls them) sizes.</summary>
    internal abstract void SetLayout();

    // A new list each time: nested groups measure each other while a list is in use.
    private protected List<RectTransform> Children
    {
        get
        {
            var children = new List<RectTransform>();
            LayoutUtility.CollectLayoutChildren(this.RectTransform(), children);
            return children;
        }
    }

    /// <summary>Places a child by the top-left corner of its rectangle, measured from the group's top-left.</summary>
    private protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        var pivot = child.Pivot;
        child.Set(new Vector2(0, 1), new Vector2(0, 1), pivot,
            new Vector2(left + width * pivot.X, -(top + height * (1 - pivot.Y))), new Vector2(width, height));
    }

    private protected static Vector2 CurrentSize(RectTransform child) => child.Rect.Size;
}
