using System.Numerics;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Events;

/// <summary>
/// Ray casts over the interface: every ray-cast-target graphic under a screen point, top-most first (the last
/// drawn is first). Only active, enabled graphics count, inside every mask above them, and not below a canvas
/// group that lets ray casts through.
/// </summary>
public static class UiRaycaster
{
    private static readonly List<RaycastResult> s_Scratch = new();

    /// <summary>Fills <paramref name="results"/> with the hits, top-most first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = UiSystem.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled || canvas.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var start = results.Count;
            Visit(rect, canvas, screenPoint, results);
            results.Reverse(start, results.Count - start);
        }
    }

    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>The top-most hit, or none.</summary>
    public static RaycastResult? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, s_Scratch);
        return s_Scratch.Count > 0 ? s_Scratch[0] : null;
    }

    /// <summary>
    /// True when some interface element is under the point (for the 3D touch handler); the top-most one being a
    /// <see cref="SceneViewArea"/> means the scene is under it.
    /// </summary>
    public static bool IsPointerOverInterface(Vector2 screenPoint) =>
        RaycastTop(screenPoint) is { } top && top.GameObject.GetComponent<SceneViewArea>() is not { Enabled: true };

    /// <summary>True when some interface element is under the primary pointer.</summary>
    public static bool IsPointerOverInterface() => IsPointerOverInterface(InputState.PointerPosition);

    private static void Visit(RectTransform rect, Canvas canvas, Vector2 point, List<RaycastResult> results)
    {
        var go = rect.GameObject;
        if (!go.ActiveSelf || go.IsGone)
        {
            return;
        }
        var components = go.ComponentList;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { BlocksRaycasts: false }:
                    return;
                case Mask { Enabled: true }:
                    masked = true;
                    break;
            }
        }
        var inside = rect.ContainsScreenPoint(point);
        for (var i = 0; i < components.Count; i++)
        {
            if (inside && components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic && !graphic.IsGone)
            {
                results.Add(new RaycastResult(go, graphic, canvas));
                break;
            }
        }
        if (masked && !inside)
        {
            return;
        }
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<RectTransform>() is { } child)
            {
                Visit(child, canvas, point, results);
            }
        }
    }
}
