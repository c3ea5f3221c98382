using System.Text.RegularExpressions;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// The app's source text (src/Pomelin), line by line, for checks of what the code names: resource paths, term keys and
/// where a field is declared. Comment lines are left out, so a path only mentioned in a comment is not taken for one.
/// </summary>
public sealed class AppSource
{
    // Character, interpolated and verbatim literals are matched whole so that their quotes are not taken for the start
    // of a string; only a plain string literal fills the group.
    private static readonly Regex s_Literal = new(
        @"'(?:[^'\\]|\\.)+'|\$@?""(?:[^""\\]|\\.)*""|@""(?:[^""]|"""")*""|""((?:[^""\\]|\\.)*)""", RegexOptions.Compiled);

    private static readonly Lazy<AppSource> s_App = new(() => Read(Path.Combine(RepositoryContent.Folder, "..", "src", "Pomelin")));

    private AppSource(IReadOnlyList<SourceLine> lines) => Lines = lines;

    /// <summary>The source of src/Pomelin.</summary>
    public static AppSource App => s_App.Value;

    public IReadOnlyList<SourceLine> Lines { get; }

    public static AppSource Read(string folder)
    {
        var root = Path.GetFullPath(Path.Combine(folder, "..", ".."));
        var lines = new List<SourceLine>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin"))
            {
                continue;
            }
            var text = File.ReadAllLines(file);
            for (var i = 0; i < text.Length; i++)
            {
                if (!text[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                {
                    lines.Add(new SourceLine($"{relative}:{i + 1}", text[i]));
                }
            }
        }
        return new AppSource(lines);
    }

    /// <summary>Every plain string literal with the place it is written.</summary>
    public IEnumerable<(string Value, string Where)> Literals() =>
        Lines.SelectMany(line => s_Literal.Matches(line.Text).Where(m => m.Groups[1].Success)
            .Select(m => (Regex.Unescape(m.Groups[1].Value), line.Where)));

    /// <summary>Every match of the pattern's first group with the place it is written.</summary>
    public IEnumerable<(string Value, string Where)> Matches(Regex pattern) =>
        Lines.SelectMany(line => pattern.Matches(line.Text).Select(m => (Regex.Unescape(m.Groups[1].Value), line.Where)));

    /// <summary>Where a member of this name is declared in the file of its type ("file:line"), or the type's name.</summary>
    public string DeclarationOf(Type type, string member)
    {
        var declaration = new Regex($@"\b{Regex.Escape(member)}\s*(=|;)");
        var fileName = Path.DirectorySeparatorChar + (type.DeclaringType ?? type).Name + ".cs:";
        return Lines.FirstOrDefault(l => l.Where.Contains(fileName, StringComparison.Ordinal) && declaration.IsMatch(l.Text))?.Where
            ?? type.FullName!;
    }

    public sealed record SourceLine(string Where, string Text);
}
