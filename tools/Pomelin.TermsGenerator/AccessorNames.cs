using System.Text;

namespace Pomelin.TermsGenerator;

/// <summary>How a term key becomes a class and a property of ScriptLocalization.</summary>
public static class AccessorNames
{
    // C#'s reserved words; a category or a term name that mangles to one of these cannot be an accessor.
    private static readonly HashSet<string> s_Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>Every character other than a letter, a digit or "_" becomes "_" ("Don't_Be_Greedy." → "Don_t_Be_Greedy_").</summary>
    public static string Mangle(string name)
    {
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            builder.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return builder.ToString();
    }

    /// <summary>Splits a key at its first "/" into the category's class name and the term's property name.</summary>
    public static (string Category, string Property) Split(string key)
    {
        var slash = key.IndexOf('/');
        if (slash <= 0 || slash == key.Length - 1)
        {
            throw new GeneratorException($"\"{key}\" is not a term key (category, \"/\" and name).");
        }
        var category = key[..slash];
        var property = Mangle(key[(slash + 1)..]);
        if (Mangle(category) != category || !IsUsable(category))
        {
            throw new GeneratorException($"The category of \"{key}\" cannot be a class name.");
        }
        if (!IsUsable(property))
        {
            throw new GeneratorException($"The term \"{key}\" gives \"{property}\", which cannot be a property name.");
        }
        if (property == category)
        {
            throw new GeneratorException($"The term \"{key}\" gives a property named like its own class.");
        }
        return (category, property);
    }

    private static bool IsUsable(string identifier) =>
        identifier.Length > 0 && !char.IsDigit(identifier[0]) && !s_Keywords.Contains(identifier);
}
