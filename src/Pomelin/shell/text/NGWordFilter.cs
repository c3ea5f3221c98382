using Pomelin.Engine;
using Pomelin.Engine.Resources;

namespace Pomelin.Shell;

/// <summary>Tests avatar names against the inappropriate-word list "Text/ngword" (comma-separated), ignoring case.</summary>
public static class NGWordFilter
{
    public const string NG_WORD_RESOURCE = "Text/ngword";

    // Lower-cased, trimmed and without empty entries: an empty entry would be found in every name.
    private static List<string>? ngWords;

    static NGWordFilter()
    {
        StaticState.Register(() => ngWords = null);
    }

    /// <summary>Whether the word contains a listed word. The first use reads the list and fails when it is missing.</summary>
    public static bool HasNgWord(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var lowered = word.ToLowerInvariant();
        return NgWords.Any(entry => lowered.Contains(entry, StringComparison.Ordinal));
    }

    private static List<string> NgWords => ngWords ??= Read();

    private static List<string> Read()
    {
        var list = ResourceStore.Load<TextAsset>(NG_WORD_RESOURCE)
            ?? throw new InvalidOperationException($"The word list \"{NG_WORD_RESOURCE}\" is missing from the content.");
        return list.Text.Split(',')
            .Select(entry => entry.Trim().ToLowerInvariant())
            .Where(entry => entry.Length > 0)
            .ToList();
    }
}
