using System.Text;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// The rule for paths inside a bundle: plain relative "a/b/c.ext" names. Entries are read straight from the archive and
/// never become file paths, so the rule is judged on the text alone, the same way by the reader and the builder.
/// </summary>
public static class BundleEntryPath
{
    public const int MaxLength = 1024;

    /// <summary>Why <paramref name="path"/> is refused, or null when it is a plain relative path.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "it is empty";
        }
        if (path.Length > MaxLength)
        {
            return $"it is longer than {MaxLength} characters";
        }
        if (path.Any(char.IsControl))
        {
            return "it contains control characters";
        }
        if (path.Contains('\\'))
        {
            return "it contains a backslash";
        }
        if (path.StartsWith('/') || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':'))
        {
            return "it is an absolute path";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                return "it contains \"..\"";
            }
            if (segment.Length == 0 || segment == ".")
            {
                return "it has an empty or \".\" part";
            }
        }
        return null;
    }

    /// <summary>Throws <see cref="BundleException"/> (<see cref="BundleFailure.UnsafeEntryPath"/>) for a refused path.</summary>
    public static void Check(string? path, string where)
    {
        if (Problem(path) is { } problem)
        {
            throw new BundleException(BundleFailure.UnsafeEntryPath,
                $"{where}: the path \"{Printable(path ?? "")}\" is refused: {problem}.");
        }
    }

    /// <summary>Outside text fit for a message: control characters replaced, long text shortened.</summary>
    public static string Printable(string text)
    {
        const int MaxShown = 120;
        var builder = new StringBuilder(Math.Min(text.Length, MaxShown + 3));
        foreach (var c in text.Length > MaxShown ? text[..MaxShown] : text)
        {
            builder.Append(char.IsControl(c) ? '?' : c);
        }
        if (text.Length > MaxShown)
        {
            builder.Append("...");
        }
        return builder.ToString();
    }
}
