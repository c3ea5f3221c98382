namespace Pomelin.Engine.UI.Text;

/// <summary>How good a place between two characters is for a line break; higher is better.</summary>
public enum BreakOpportunity
{
    /// <summary>Never here: inside a Latin word, before a space, or against the kinsoku rules.</summary>
    None = 0,

    /// <summary>Only when a line has no better place: inside a run of kanji or of katakana (a word).</summary>
    Emergency = 1,

    /// <summary>Between kana that may belong to one word (okurigana, particles, a run of hiragana).</summary>
    Weak = 2,

    /// <summary>After a space or a phrase's punctuation, or where a new word begins.</summary>
    Preferred = 3,
}

/// <summary>
/// Where a line may break. Latin text breaks after spaces and hyphens. Japanese text has no spaces, so words are
/// told apart by their scripts, with these rules:
/// - kinsoku, at both ends of a line: closing brackets, 、。！？, small kana, ー, 々 and the like never start a line
///   (on a line too narrow to push them back they hang past its end); opening brackets never end one;
/// - best after punctuation (、。」…), before an opening bracket, and where kana give way to kanji, katakana or
///   Latin (a particle or okurigana ends the word before it); also between kanji and katakana, and between Latin
///   and kanji or katakana;
/// - weak inside a run of hiragana and where kanji or katakana are followed by hiragana, since okurigana and
///   particles belong to the word before them ("利用して", "ポリシーへ");
/// - a run of kanji ("利用規約", "同意") or of katakana ("プライバシー") breaks only when nothing better is on the
///   line; an honorific お or ご before kanji belongs to that word ("ご利用").
/// A line breaks at the last place of the best kind it holds; a line feed always breaks.
/// </summary>
public static class LineBreaking
{
    // Characters that may not start a line (gyoto kinsoku).
    private const string NoLineStart =
        "、。，．・：；？！゛゜ヽヾゝゞ々〻ー」』）］｝〉》】〕〙〗〟’”｠»" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ…‥〜～" +
        ")]},.!?:;%";

    // Characters that may not end a line (gyomatsu kinsoku).
    private const string NoLineEnd = "「『（［｛〈《【〔〘〖〝‘“｟«([{";

    // Japanese punctuation after which a new phrase begins, and the brackets before which one begins.
    private const string PhraseEnd = "、。，．！？」』）］｝〉》】〕〙〗〟…‥";
    private const string PhraseStart = "「『（［｛〈《【〔〘〖〝｟";

    private enum Script
    {
        Other,
        Latin,
        Hiragana,
        Katakana,
        Kanji,
    }

    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>True for kana, CJK ideographs, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x3000 and <= 0x30FF      // CJK punctuation, hiragana, katakana
            or >= 0x31F0 and <= 0x31FF    // small katakana for Ainu
            or >= 0x3400 and <= 0x4DBF    // extension A
            or >= 0x4E00 and <= 0x9FFF    // unified ideographs
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF    // full-width and half-width forms
            or >= 0x20000 and <= 0x2FFFF;

    public static bool MayNotStartLine(int c) => Contains(NoLineStart, c);

    public static bool MayNotEndLine(int c) => Contains(NoLineEnd, c);

    /// <summary>True when a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after) => Between(before, after, 0) != BreakOpportunity.None;

    /// <summary>
    /// How good a break between <paramref name="before"/> and <paramref name="after"/> is;
    /// <paramref name="next"/> is the character after <paramref name="after"/> (0 at the end of the text).
    /// </summary>
    public static BreakOpportunity Between(int before, int after, int next)
    {
        if (IsSpace(after) || MayNotStartLine(after) || MayNotEndLine(before))
        {
            return BreakOpportunity.None;
        }
        if (IsSpace(before) || Contains(PhraseEnd, before) || Contains(PhraseStart, after))
        {
            return BreakOpportunity.Preferred;
        }
        var left = ScriptOf(before);
        var right = IsHonorificPrefix(after, next) ? Script.Kanji : ScriptOf(after);
        if (IsHonorificPrefix(before, after))
        {
            left = Script.Kanji;
        }
        return (left, right) switch
        {
            (Script.Latin, Script.Latin) => before == '-' ? BreakOpportunity.Preferred : BreakOpportunity.None,
            // A number and its counter ("3月", "10分") stay together.
            (Script.Latin, Script.Kanji) when IsDigit(before) => BreakOpportunity.Emergency,
            (Script.Hiragana, Script.Kanji or Script.Katakana or Script.Latin) => BreakOpportunity.Preferred,
            (Script.Kanji, Script.Katakana) or (Script.Katakana, Script.Kanji) => BreakOpportunity.Preferred,
            (Script.Latin, Script.Kanji or Script.Katakana) or (Script.Kanji or Script.Katakana, Script.Latin) =>
                BreakOpportunity.Preferred,
            (_, Script.Hiragana) => BreakOpportunity.Weak,
            (Script.Kanji, Script.Kanji) or (Script.Katakana, Script.Katakana) => BreakOpportunity.Emergency,
            _ => IsCjk(before) || IsCjk(after) ? BreakOpportunity.Weak : BreakOpportunity.None,
        };
    }

    private static Script ScriptOf(int c) => c switch
    {
        >= 0x3041 and <= 0x309F => Script.Hiragana,
        0x30FB => Script.Other,   // the middle dot is punctuation
        >= 0x30A0 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F => Script.Katakana,
        >= 0x3005 and <= 0x3007 => Script.Kanji,   // 々 〆 〇
        >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF =>
            Script.Kanji,
        >= 0xFF10 and <= 0xFF19 or >= 0xFF21 and <= 0xFF3A or >= 0xFF41 and <= 0xFF5A => Script.Latin,
        < 0x3000 when !IsSpace(c) => Script.Latin,
        _ => Script.Other,
    };

    // お or ご directly before kanji is a prefix of that word (ご利用, お知らせ is kana and stays as it is).
    private static bool IsHonorificPrefix(int c, int next) => c is 'お' or 'ご' && ScriptOf(next) == Script.Kanji;

    private static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0xFF10 and <= 0xFF19;

    private static bool Contains(string set, int c) => c is > 0 and <= 0xFFFF && set.Contains((char)c);
}
