/*
 * Shared measuring and placing for rows and columns; a subclass only names the main axis, and the
 * other one is the cross axis. SetLayout settles cross sizes first, then measures the main axis,
 * shares out spare room and places the children in order. ChildSize supplies the sizes for both
 * measuring and placing: the preferred size on a controlled axis, the child's current size
 * otherwise.
 */
namespace Pomelin.Engine.UI.Layout;

/// <summary>Children in one row or one column with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take their preferred width (or, with force-expand, the spare width).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>
    /// Works only together with ChildControlWidth. Along the main axis the children share the spare
    /// width equally; across it each one fills the inner width.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    private protected abstract Axis MainAxis { get; }

    public override float GetPreferredSize(Axis axis)
    {
        var children = Children;
        var padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        var control = axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
        float total = 0;
        foreach (var child in children)
        {
            var size = ChildSize(child, axis, control);
            // Sizes add up along the main axis, while across it the largest child decides.
            total = axis == MainAxis ? total + size : Math.Max(total, size);
        }
        if (axis == MainAxis && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }
        return padding + total;
    }

    internal override void SetLayout()
    {
        var rect = this.RectTransform().Rect;
        var children = Children;
        var cross = MainAxis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        var crossInner = Inner(rect, cross);
        var mainInner = Inner(rect, MainAxis);
        var crossControl = Controls(cross);
        var crossExpand = Expands(cross);

        // The cross axis first: a label's preferred height depends on the width it gets.
        var crossSizes = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var size = ChildSize(children[i], cross, crossControl);
            // A controlled child is cut to the inner size on the cross axis; an uncontrolled one
            // keeps its size and may overflow.
            crossSizes[i] = crossControl ? (crossExpand ? crossInner : Math.Min(size, crossInner)) : size;
            if (crossControl)
            {
                // Written before the main axis is measured, since preferred sizes are read from
                // the child's current rectangle.
                children[i].SetSizeWithCurrentAnchors(cross, crossSizes[i]);
            }
        }

        var mainControl = Controls(MainAxis);
        var mainSizes = new float[children.Count];
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            mainSizes[i] = ChildSize(children[i], MainAxis, mainControl);
            total += mainSizes[i];
        }
        total += children.Count > 1 ? Spacing * (children.Count - 1) : 0;
        // Children only grow here. When they need more than the inner size they are not shrunk and
        // run past the far edge.
        if (mainControl && Expands(MainAxis) && children.Count > 0 && total < mainInner)
        {
            // Equal shares on top of each preferred size: inner 300, children 100 and 50, spacing
            // 10 give total 160 and extra 70, so 170 and 120.
            var extra = (mainInner - total) / children.Count;
            for (var i = 0; i < mainSizes.Length; i++)
            {
                mainSizes[i] += extra;
            }
            total = mainInner;
        }

        var horizontalFraction = ChildAlignment.HorizontalFraction();
        var fromTop = ChildAlignment.FractionFromTop();
        var mainFraction = MainAxis == Axis.Horizontal ? horizontalFraction : fromTop;
        var crossFraction = MainAxis == Axis.Horizontal ? fromTop : horizontalFraction;
        // Clamped at 0 so that overflowing content starts at the leading padding whatever the
        // alignment. After a force-expand total equals mainInner, which also gives 0.
        var position = Math.Max(0, mainInner - total) * mainFraction;
        for (var i = 0; i < children.Count; i++)
        {
            // Not clamped, unlike the main axis: an uncontrolled child larger than the inner size
            // gets a negative offset when centred and overhangs both sides.
            var crossOffset = (crossInner - crossSizes[i]) * crossFraction;
            if (MainAxis == Axis.Vertical)
            {
                Place(children[i], Padding.Left + crossOffset, Padding.Top + position, crossSizes[i], mainSizes[i]);
            }
            else
            {
                Place(children[i], Padding.Left + position, Padding.Top + crossOffset, mainSizes[i], crossSizes[i]);
            }
            position += mainSizes[i] + Spacing;
        }
    }

    private float Inner(Rect rect, Axis axis) =>
        axis == Axis.Horizontal ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical;

    private bool Controls(Axis axis) => axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;

    private bool Expands(Axis axis) => axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// The current size is read from the child's rectangle, so on an uncontrolled axis a size set
    /// elsewhere is kept.
    /// </summary>
    private static float ChildSize(RectTransform child, Axis axis, bool controlled)
    {
        if (controlled)
        {
            return LayoutUtility.GetPreferredSize(child, axis);
        }
        var size = CurrentSize(child);
        return axis == Axis.Horizontal ? size.X : size.Y;
    }
}
