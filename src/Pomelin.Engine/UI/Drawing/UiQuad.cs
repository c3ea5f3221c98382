using System.Numerics;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>Four corners in screen pixels (origin bottom left): bottom left, top left, top right, bottom right.</summary>
public readonly record struct UiQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    public static UiQuad FromRect(Rect rect) =>
        new(new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.Y));

    /// <summary>A rectangle in an element's own units, mapped to the screen.</summary>
    public static UiQuad FromLocal(Rect local, Matrix3x2 localToScreen) =>
        new(Vector2.Transform(new Vector2(local.X, local.Y), localToScreen),
            Vector2.Transform(new Vector2(local.X, local.YMax), localToScreen),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), localToScreen),
            Vector2.Transform(new Vector2(local.XMax, local.Y), localToScreen));

    /// <summary>The axis-aligned rectangle around the corners.</summary>
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>True when the corners form an unrotated rectangle (scissors and rounded corners need one).</summary>
    public bool IsAxisAligned =>
        MathF.Abs(BottomLeft.X - TopLeft.X) < 0.01f && MathF.Abs(TopRight.X - BottomRight.X) < 0.01f
        && MathF.Abs(BottomLeft.Y - BottomRight.Y) < 0.01f && MathF.Abs(TopLeft.Y - TopRight.Y) < 0.01f;
}
