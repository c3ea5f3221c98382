/*
 * Lays children out in equal cells, row by row. Both the measuring and the placing start from the
 * column count that Columns derives from the element's current width, so the width has to be
 * settled before the height is asked for; the layout pass fits the horizontal axis first for this
 * reason. Cell sizes come from CellSize alone, and the children's own preferences are not read.
 */
namespace Pomelin.Engine.UI.Layout;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary>Exactly <see cref="GridLayoutGroup.ConstraintCount"/> columns.</summary>
    FixedColumnCount,
}

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int m_ConstraintCount = 2;

    public System.Numerics.Vector2 CellSize { get; set; } = new(100, 100);

    public System.Numerics.Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set => m_ConstraintCount = Math.Max(1, value);
    }

    public override float GetPreferredSize(Axis axis)
    {
        var count = Children.Count;
        var columns = Columns(this.RectTransform().Rect.Width, count);
        if (axis == Axis.Horizontal)
        {
            return Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
        }
        // Rounds up so a part-filled last row counts: 7 children in 3 columns give (7 + 2) / 3 = 3
        // rows.
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void SetLayout()
    {
        var rect = this.RectTransform().Rect;
        var children = Children;
        var columns = Columns(rect.Width, children.Count);
        var rows = children.Count == 0 ? 0 : (children.Count + columns - 1) / columns;
        var blockWidth = columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
        var blockHeight = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        // The spare room is negative when the block is wider than the inner width, so a centred
        // block then overhangs both sides equally.
        var left = Padding.Left + (rect.Width - Padding.Horizontal - blockWidth) * ChildAlignment.HorizontalFraction();
        var top = Padding.Top + (rect.Height - Padding.Vertical - blockHeight) * ChildAlignment.FractionFromTop();
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], left + column * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y),
                CellSize.X, CellSize.Y);
        }
    }

    private int Columns(float width, int count)
    {
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            return ConstraintCount;
        }
        // N columns need only N - 1 gaps, so one spacing is added first: width 320, cells 100,
        // spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding error from losing a column that
        // fits exactly.
        var fit = (int)Math.Floor((width - Padding.Horizontal + Spacing.X) / (CellSize.X + Spacing.X) + 0.001f);
        // Never below 1, because callers divide by the result.
        return Math.Max(1, Math.Min(fit, Math.Max(1, count)));
    }
}
