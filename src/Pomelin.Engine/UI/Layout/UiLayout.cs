namespace Pomelin.Engine.UI.Layout;

/// <summary>Code that wants to hear when the layout pass has placed its element's subtree (a scroll view's clamp).</summary>
internal interface IUiLayoutListener
{
    void OnLayoutDone();
}

/// <summary>
/// The layout pass, top down over every active canvas: content-size fitters and layout groups set their
/// children's rectangles, and each element's Transform.LocalPosition is kept equal to its pivot's position.
/// </summary>
internal static class UiLayout
{
    public static void Run()
    {
        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsRoot && canvas.IsActiveAndEnabled && canvas.GetComponent<RectTransform>() is { } rect)
            {
                Visit(rect);
            }
        }
    }

    private static void Visit(RectTransform rect)
    {
        var go = rect.GameObject;
        if (!go.ActiveSelf || go.IsGone)
        {
            return;
        }
        rect.SyncTransformForLayout();
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        var hasListener = false;
        foreach (var component in go.ComponentList)
        {
            switch (component)
            {
                case LayoutGroup g when g.Enabled:
                    group = g;
                    break;
                case ContentSizeFitter f when f.Enabled:
                    fitter = f;
                    break;
                case IUiLayoutListener:
                    hasListener = true;
                    break;
            }
        }
        fitter?.Fit(Axis.Horizontal);
        group?.SetLayout();
        if (fitter?.Fit(Axis.Vertical) == true)
        {
            group?.SetLayout();
        }
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<RectTransform>() is { } child)
            {
                Visit(child);
            }
        }
        if (hasListener)
        {
            foreach (var component in go.ComponentList.ToArray())
            {
                if (component is IUiLayoutListener listener && !component.IsGone)
                {
                    listener.OnLayoutDone();
                }
            }
        }
    }
}
