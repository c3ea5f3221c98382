namespace Pomelin.Engine.UI.Text;

public enum TextOverflow
{
    /// <summary>Text that does not fit is drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines below the rectangle and glyphs past its right side are not drawn.</summary>
    Truncate,
}
