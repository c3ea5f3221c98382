namespace Pomelin.Engine.UI.Layout;

/// <summary>Preferred sizes as layout groups and content-size fitters see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A set <see cref="LayoutElement"/> value wins; otherwise the largest preference among the element's
    /// components (text, image, layout group); 0 when none has one.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis)
    {
        var go = rect.GameObject;
        var best = 0f;
        var overridden = false;
        foreach (var component in go.GetComponents<Component>())
        {
            if (component is LayoutElement element)
            {
                if (!element.Enabled)
                {
                    continue;
                }
                var value = axis == Axis.Horizontal ? element.PreferredWidth : element.PreferredHeight;
                if (value >= 0)
                {
                    best = overridden ? Math.Max(best, value) : value;
                    overridden = true;
                }
            }
            else if (!overridden && component is ILayoutElement source && IsEnabled(component))
            {
                best = Math.Max(best, source.GetPreferredSize(axis));
            }
        }
        return best;
    }

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, Axis.Horizontal);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, Axis.Vertical);

    /// <summary>Active children that take part in a layout, in sibling order.</summary>
    internal static void CollectLayoutChildren(RectTransform parent, List<RectTransform> into)
    {
        into.Clear();
        foreach (var child in parent.Transform.ChildList)
        {
            var go = child.GameObject;
            if (go.IsGone || !go.ActiveSelf || go.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            if (go.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true })
            {
                continue;
            }
            into.Add(rect);
        }
    }

    private static bool IsEnabled(Component component) => component is not Behaviour b || b.Enabled;
}
