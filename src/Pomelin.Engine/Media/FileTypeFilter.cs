namespace Pomelin.Engine.Media;

/// <summary>One choice of a chooser's type list: files with one of the extensions, or any file when there are none.</summary>
public sealed record FileTypeFilter(string Name, IReadOnlyList<string> Extensions)
{
    public bool IsAllFiles => Extensions.Count == 0;

    /// <summary>Whether a file name ends in one of the extensions, in any case.</summary>
    public bool Matches(string fileName) =>
        IsAllFiles || Extensions.Any(e => fileName.EndsWith("." + e, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Glob patterns that match the extensions in any case ("*.[fF][bB][xX]"), for choosers whose patterns are
    /// case-sensitive; "*" for any file.
    /// </summary>
    public IReadOnlyList<string> GlobPatterns() =>
        IsAllFiles ? ["*"] : Extensions.Select(e => "*." + string.Concat(e.Select(AnyCase))).ToArray();

    private static string AnyCase(char c) =>
        char.IsLetter(c) ? $"[{char.ToLowerInvariant(c)}{char.ToUpperInvariant(c)}]" : c.ToString();
}
