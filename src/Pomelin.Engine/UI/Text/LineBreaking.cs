namespace Pomelin.Engine.UI.Text;

/// <summary>
/// Where a line may break: after spaces and hyphens in Latin text, between characters where either side is
/// Japanese or Chinese, never before 、。」）ー！？ (they may not start a line; on a line too narrow for them they
/// hang past its end), and always at a line feed.
/// </summary>
public static class LineBreaking
{
    private const string NoLineStart = "、。」）ー！？";

    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>True for kana, CJK ideographs, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x3000 and <= 0x30FF      // CJK punctuation, hiragana, katakana
            or >= 0x3400 and <= 0x4DBF    // extension A
            or >= 0x4E00 and <= 0x9FFF    // unified ideographs
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width and half-width forms
            or >= 0x20000 and <= 0x2FFFF;

    public static bool MayNotStartLine(int c) => c <= 0xFFFF && NoLineStart.Contains((char)c);

    /// <summary>True when a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after) || MayNotStartLine(after))
        {
            return false;
        }
        if (IsSpace(before) || before == '-')
        {
            return true;
        }
        return IsCjk(before) || IsCjk(after);
    }
}
