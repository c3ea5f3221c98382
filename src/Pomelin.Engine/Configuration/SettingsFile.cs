/*
 * Turns a JSON settings file into an ordered list of key and text pairs. Read loads the text,
 * parses it strictly into one object, then lets Flatten walk the tree and append a pair per leaf
 * value. An absent file gives an empty list, while an unreadable or malformed one raises
 * ConfigurationException. For example, {"A":{"B":[true,null]}} yields "A:B:0" = "true" and "A:B:1"
 * = "".
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Pomelin.Engine.Configuration;

/// <summary>
/// Reads one JSON settings file into flat keys: nested objects are joined with ":" ("WebSite:Pages:Terms"), array
/// items are numbered, and every value becomes text.
/// </summary>
internal static class SettingsFile
{
    /// <summary>
    /// Deeper nesting makes the parser throw, which also bounds the recursion of Flatten.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>The file's settings, or none when the file does not exist.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Read(string path)
    {
        if (!File.Exists(path))
        {
            return Array.Empty<KeyValuePair<string, string>>();
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"The settings file {path} cannot be read: {e.Message}", e);
        }

        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                MaxDepth = MaxDepth,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            // A name repeated within one object raises JsonReaderException, so neither value
            // silently wins.
            root = JToken.ReadFrom(reader, new JsonLoadSettings
            {
                CommentHandling = CommentHandling.Ignore,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
            });
            // ReadFrom stops at the end of the first value, so the rest must be read for trailing
            // text to be rejected; comments may follow.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonReaderException(
                        "Text follows the settings object.", reader.Path, ((IJsonLineInfo)reader).LineNumber,
                        ((IJsonLineInfo)reader).LinePosition, null);
                }
            }
        }
        catch (JsonReaderException e)
        {
            // Only where it broke: the file may hold client secrets, and the parser's message can quote the text.
            throw new ConfigurationException(
                $"The settings file {path} is not valid JSON near line {e.LineNumber}, position {e.LinePosition}.", e);
        }

        // An array or a bare value is valid JSON but has no names to build keys from.
        if (root is not JObject settings)
        {
            throw new ConfigurationException($"The settings file {path} must hold one JSON object.");
        }

        var values = new List<KeyValuePair<string, string>>();
        Flatten(settings, "", values);
        return values;
    }

    /// <summary>
    /// Depth first, in file order. Empty objects and arrays add no pair, so they look the same as
    /// an unset key.
    /// </summary>
    private static void Flatten(JToken token, string key, List<KeyValuePair<string, string>> values)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties())
                {
                    Flatten(property.Value, Join(key, property.Name), values);
                }
                break;
            case JArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    Flatten(array[i], Join(key, i.ToString(CultureInfo.InvariantCulture)), values);
                }
                break;
            case JValue value:
                values.Add(new(key, Text(value)));
                break;
        }
    }

    /// <summary>
    /// The root has an empty prefix, so top-level names get no leading ":".
    /// </summary>
    private static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + ":" + name;

    /// <summary>
    /// Booleans are spelled out because Convert.ToString would give "True"; the invariant culture
    /// keeps "." as the decimal point on any machine.
    /// </summary>
    private static string Text(JValue value) => value.Type switch
    {
        JTokenType.Null => "",
        JTokenType.Boolean => (bool)value ? "true" : "false",
        _ => Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? "",
    };
}
