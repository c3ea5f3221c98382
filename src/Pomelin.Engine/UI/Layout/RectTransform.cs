using System.Numerics;

namespace Pomelin.Engine.UI.Layout;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (fractions of the parent, 0,0
/// bottom left), a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond the
/// anchors' span. Scale and rotation are the object's <see cref="Transform"/> local scale and rotation. Rectangles
/// are computed on demand from the parent chain, so a value set now is seen at once.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100, 100);
    // What we last wrote into Transform.LocalPosition; a different value there means code moved the object.
    private Vector2 m_WrittenLocalPosition;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set { SyncFromTransform(); m_AnchorMin = value; WriteTransform(); }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set { SyncFromTransform(); m_AnchorMax = value; WriteTransform(); }
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set { SyncFromTransform(); m_Pivot = value; WriteTransform(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return m_AnchoredPosition; }
        set { SyncFromTransform(); m_AnchoredPosition = value; WriteTransform(); }
    }

    /// <summary>The size beyond the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set { SyncFromTransform(); m_SizeDelta = value; WriteTransform(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - OffsetMin;
            m_SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - OffsetMax;
            m_SizeDelta += offset;
            AnchoredPosition += offset * m_Pivot;
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one go (handy when building screens in code).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SyncFromTransform();
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        WriteTransform();
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>Makes the size along one axis this value, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var i = (int)axis;
        var delta = m_SizeDelta;
        var span = (axis == Axis.Horizontal ? parentSize.X : parentSize.Y) * (Get(m_AnchorMax, i) - Get(m_AnchorMin, i));
        SizeDelta = i == 0 ? delta with { X = size - span } : delta with { Y = size - span };
    }

    /// <summary>The parent element's rectangle transform, or none at a canvas root.</summary>
    public RectTransform? ParentRectTransform =>
        Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>This element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentRect.Size);
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>True on an object that carries a canvas and has no canvas above it.</summary>
    public bool IsRootCanvas => GetComponent<Canvas>() is { } canvas && canvas.IsRoot;

    /// <summary>Maps this element's own units to screen pixels (origin bottom left).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            if (IsRootCanvas)
            {
                var scale = GetComponent<Canvas>()!.ScaleFactor;
                var screen = new Vector2(Screen.Width, Screen.Height);
                return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(screen * m_Pivot);
            }
            var parent = ParentRectTransform;
            var parentRect = parent?.Rect ?? default;
            var local = LocalMatrix(parentRect);
            return parent is null ? local : local * parent.LocalToScreenMatrix;
        }
    }

    /// <summary>A screen point in this element's own units (where its pivot is the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) =>
        Matrix3x2.Invert(LocalToScreenMatrix, out var inverse) ? Vector2.Transform(screenPoint, inverse) : Vector2.Zero;

    public Vector2 LocalToScreen(Vector2 localPoint) => Vector2.Transform(localPoint, LocalToScreenMatrix);

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        Matrix3x2.Invert(LocalToScreenMatrix, out var inverse) && Contains(Rect, Vector2.Transform(screenPoint, inverse));

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = LocalToScreenMatrix;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned screen rectangle around this element.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    internal Rect ParentRect
    {
        get
        {
            if (IsRootCanvas)
            {
                var scale = GetComponent<Canvas>()!.ScaleFactor;
                var size = new Vector2(Screen.Width, Screen.Height) / scale;
                return new Rect(0, 0, size.X, size.Y);
            }
            return ParentRectTransform?.Rect ?? default;
        }
    }

    private Vector2 ComputeSize(Vector2 parentSize)
    {
        if (IsRootCanvas)
        {
            return parentSize;
        }
        return parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
    }

    // The pivot's position in the parent's units (the parent's pivot is the origin there).
    private Vector2 PivotInParent(Rect parentRect)
    {
        var anchor = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
        return parentRect.Min + parentRect.Size * anchor + m_AnchoredPosition;
    }

    private Matrix3x2 LocalMatrix(Rect parentRect)
    {
        SyncFromTransform(parentRect);
        var scale = Transform.LocalScale;
        var rotation = Matrix4x4.CreateFromQuaternion(Transform.LocalRotation);
        var position = PivotInParent(parentRect);
        return new Matrix3x2(
            rotation.M11 * scale.X, rotation.M12 * scale.X,
            rotation.M21 * scale.Y, rotation.M22 * scale.Y,
            position.X, position.Y);
    }

    private void SyncFromTransform() => SyncFromTransform(ParentRect);

    private void SyncFromTransform(Rect parentRect)
    {
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == m_WrittenLocalPosition || IsRootCanvas)
        {
            return;
        }
        // Someone set Transform.LocalPosition: it is the pivot's position in the parent, so take it over.
        var anchor = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
        m_AnchoredPosition = xy - (parentRect.Min + parentRect.Size * anchor);
        m_WrittenLocalPosition = xy;
    }

    /// <summary>Keeps Transform.LocalPosition equal to the pivot's position in the parent.</summary>
    internal void WriteTransform()
    {
        if (IsRootCanvas)
        {
            return;
        }
        var position = PivotInParent(ParentRect);
        m_WrittenLocalPosition = position;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(position.X, position.Y, z);
    }

    internal void SyncTransformForLayout()
    {
        var parentRect = ParentRect;
        SyncFromTransform(parentRect);
        if (IsRootCanvas)
        {
            return;
        }
        var position = PivotInParent(parentRect);
        if (position != m_WrittenLocalPosition)
        {
            m_WrittenLocalPosition = position;
            Transform.LocalPosition = new Vector3(position.X, position.Y, Transform.LocalPosition.Z);
        }
    }

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle transform, added when it has none yet.</summary>
    public static RectTransform RectTransform(this GameObject gameObject) =>
        gameObject.GetOrAddComponent<RectTransform>();

    public static RectTransform RectTransform(this Component component) => component.GameObject.RectTransform();
}
