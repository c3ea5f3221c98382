namespace Pomelin.Engine.UI.Layout;

/// <summary>Overrides an element's preferred size for layout groups, or keeps it out of their layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Negative means "not set": the element's other components decide.</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Layout groups leave this element where it is and do not count it.</summary>
    public bool IgnoreLayout { get; set; }
}
