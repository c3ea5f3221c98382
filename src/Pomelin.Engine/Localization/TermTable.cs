using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Pomelin.Engine.Localization;

/// <summary>
/// The localisation data: term keys ("Category/Name") in file order, each with its text per language name.
/// Read from a JSON object of the form { "Common/OK": { "Japanese": "OK", "English": "OK" }, ... }.
/// </summary>
public sealed class TermTable
{
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> m_Terms;

    public TermTable(IEnumerable<KeyValuePair<string, IReadOnlyDictionary<string, string>>> terms)
    {
        m_Terms = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var (key, texts) in terms)
        {
            if (!IsTermKey(key))
            {
                throw new ArgumentException($"\"{key}\" is not a term key (category, \"/\" and name).", nameof(terms));
            }
            if (!m_Terms.TryAdd(key, new Dictionary<string, string>(texts, StringComparer.Ordinal)))
            {
                throw new ArgumentException($"The term \"{key}\" is given twice.", nameof(terms));
            }
            keys.Add(key);
        }
        Keys = keys;
    }

    public static TermTable Empty { get; } = new(Array.Empty<KeyValuePair<string, IReadOnlyDictionary<string, string>>>());

    /// <summary>Every term key, in the order of the data.</summary>
    public IReadOnlyList<string> Keys { get; }

    public bool Contains(string key) => m_Terms.ContainsKey(key);

    /// <summary>The term's texts by language name; empty for a key the table does not hold.</summary>
    public IReadOnlyDictionary<string, string> TextsOf(string key) =>
        m_Terms.TryGetValue(key, out var texts) ? texts : new Dictionary<string, string>();

    public bool TryGetText(string key, string language, out string text)
    {
        text = "";
        return m_Terms.TryGetValue(key, out var texts) && texts.TryGetValue(language, out text!);
    }

    /// <summary>A key is a non-empty category without "/", then "/", then a non-empty name.</summary>
    public static bool IsTermKey(string key)
    {
        var slash = key.IndexOf('/');
        return slash > 0 && slash < key.Length - 1;
    }

    public static TermTable ReadFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TermTableException($"The localisation data \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <param name="json">The data's text.</param>
    /// <param name="source">Names the data in error messages (a path or a resource name).</param>
    public static TermTable Parse(string json, string source)
    {
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8 };
            root = JToken.ReadFrom(reader, new JsonLoadSettings
            {
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            });
            // Reading on to the end makes the reader refuse any text after the object.
            while (reader.Read())
            {
            }
        }
        catch (JsonException e)
        {
            throw new TermTableException($"The localisation data \"{source}\" is not valid JSON: {e.Message}", e);
        }
        if (root is not JObject terms)
        {
            throw new TermTableException($"The localisation data \"{source}\" must be a JSON object of terms.");
        }
        var entries = new List<KeyValuePair<string, IReadOnlyDictionary<string, string>>>();
        foreach (var term in terms.Properties())
        {
            if (!IsTermKey(term.Name))
            {
                throw new TermTableException(
                    $"The localisation data \"{source}\" has \"{term.Name}\", which is not a term key (category, \"/\" and name).");
            }
            if (term.Value is not JObject languages)
            {
                throw new TermTableException(
                    $"The term \"{term.Name}\" in \"{source}\" must be an object of texts by language.");
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var language in languages.Properties())
            {
                if (language.Value.Type != JTokenType.String)
                {
                    throw new TermTableException(
                        $"The {language.Name} text of the term \"{term.Name}\" in \"{source}\" must be a string.");
                }
                texts[language.Name] = (string)language.Value!;
            }
            entries.Add(new(term.Name, texts));
        }
        return new TermTable(entries);
    }
}
