/*
 * Walks the canvases and sends their elements to a renderer between its begin and end calls.
 * DrawAll and DrawThroughCamera differ in the target and in which canvases they accept;
 * DrawCanvases starts Draw at each accepted root, and Draw recurses through the children. One
 * context object serves the whole walk, so Draw fills it in again for each element.
 */
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>
/// Draws every canvas in order, each tree depth first in sibling order (later siblings above), with canvas-group
/// alpha, masks as intersected clip rectangles, and graphics outside the clip skipped.
/// </summary>
internal static class UiDrawing
{
    public static void DrawAll(IUiRenderer renderer)
    {
        renderer.Begin(Screen.Width, Screen.Height);
        DrawCanvases(renderer, static canvas => canvas.IsDrawnOnScreen);
        renderer.End();
    }

    /// <summary>The canvases drawn through <paramref name="camera"/>, into its render texture (laid out for the screen).</summary>
    public static void DrawThroughCamera(IUiRenderer renderer, Rendering.Camera camera, Rendering.RenderTexture target)
    {
        renderer.BeginInto(target, Screen.Width, Screen.Height);
        DrawCanvases(renderer, canvas => canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera &&
                                         ReferenceEquals(canvas.WorldCamera, camera));
        renderer.End();
    }

    private static void DrawCanvases(IUiRenderer renderer, Func<Canvas, bool> drawn)
    {
        var context = new UiDrawContext(renderer);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Only roots start a walk; a canvas nested in one is reached as a child.
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled || !drawn(canvas) ||
                canvas.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            context.ScaleFactor = canvas.ScaleFactor;
            Draw(context, rect, 1f, screen);
        }
    }

    private static void Draw(UiDrawContext context, RectTransform rect, float parentAlpha, Rect clip)
    {
        var go = rect.GameObject;
        if (!go.ActiveSelf || go.IsGone)
        {
            return;
        }
        var alpha = parentAlpha;
        Mask? mask = null;
        var components = go.ComponentList;
        // Alpha and mask are gathered before anything is drawn, so their place among the
        // components does not matter. A group of 0.4 under a parent alpha of 0.5 gives 0.2, or 0.4
        // if it ignores parent groups.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Mask m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0)
        {
            return;
        }

        var matrix = rect.LocalToScreenMatrix;
        var local = rect.Rect;
        var bounds = UiQuad.FromLocal(local, matrix).Bounds;
        // Guards only this element's graphics; children are still visited, since they may lie
        // inside the clip when their parent does not. An element of zero size counts as visible.
        var visible = bounds.Overlaps(clip) || (bounds.Width == 0 && bounds.Height == 0);
        context.Alpha = alpha;
        context.Clip = clip;
        context.RectTransform = rect;
        context.LocalToScreen = matrix;
        context.Rect = local;
        if (visible)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic graphic && graphic.Enabled && !graphic.IsGone)
                {
                    graphic.OnDraw(context);
                }
            }
        }

        var childClip = clip;
        if (mask is not null)
        {
            // Uses the screen bounds, so a rotated mask clips to the upright box around it. The
            // element's own graphics are already drawn and are not cut by its mask.
            childClip = clip.Intersect(bounds);
            context.Renderer.PushClip(childClip);
        }
        var children = go.Transform.ChildList;
        // An empty mask area skips the children, yet the pop below still runs to match the push.
        if (mask is null || (childClip.Width > 0 && childClip.Height > 0))
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GameObject.GetComponent<RectTransform>() is { } child)
                {
                    Draw(context, child, alpha, childClip);
                }
            }
        }
        if (mask is not null)
        {
            context.Renderer.PopClip();
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiPostDrawer post and Behaviour { Enabled: true })
            {
                // Drawing the children overwrote the shared context, so this element's values are
                // put back. The clip is the outer one, as the mask has been popped.
                context.Alpha = alpha;
                context.Clip = clip;
                context.RectTransform = rect;
                context.LocalToScreen = matrix;
                context.Rect = local;
                post.DrawAfterChildren(context);
            }
        }
    }
}
