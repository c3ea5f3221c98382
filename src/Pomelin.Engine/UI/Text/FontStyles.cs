namespace Pomelin.Engine.UI.Text;

/// <summary>Run-time styles of a label's text; the values are stored by callers (0 normal, 1 bold).</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    /// <summary>Drawn with thickened glyphs (the font has no bold face).</summary>
    Bold = 1,
    Underline = 4,
}
