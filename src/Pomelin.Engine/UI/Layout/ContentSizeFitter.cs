namespace Pomelin.Engine.UI.Layout;

public enum FitMode
{
    /// <summary>The size is left as set.</summary>
    Unconstrained,
    /// <summary>The size becomes the element's preferred size (its text, image or layout group).</summary>
    PreferredSize,
}

/// <summary>Sizes its own element to its preferred size in the layout pass (a list's content, a label).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies one axis; true when the size changed.</summary>
    internal bool Fit(Axis axis)
    {
        var mode = axis == Axis.Horizontal ? HorizontalFit : VerticalFit;
        if (mode != FitMode.PreferredSize)
        {
            return false;
        }
        var rect = this.RectTransform();
        var preferred = LayoutUtility.GetPreferredSize(rect, axis);
        var current = axis == Axis.Horizontal ? rect.Rect.Width : rect.Rect.Height;
        if (Math.Abs(preferred - current) < 0.001f)
        {
            return false;
        }
        rect.SetSizeWithCurrentAnchors(axis, preferred);
        return true;
    }
}
