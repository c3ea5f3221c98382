using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.Storage;

/// <summary>
/// The kit's own key-value store, apart from the app's preferences, kept in one JSON file. The model cache uses it from
/// the main thread and from the kit's worker, so one re-entrant lock guards all of it. Each value is kept as its own
/// JSON snapshot, so no caller ever shares a mutable stored value with another thread.
/// </summary>
public static class LocalStorage
{
    private const int MaxDepth = 64;

    private static readonly object s_allDataLock = new();
    private static readonly HashSet<string> s_volatilityData = new(StringComparer.Ordinal);
    private static Dictionary<string, JToken>? s_savedData;

    static LocalStorage()
    {
        StaticState.Register(() =>
        {
            lock (s_allDataLock)
            {
                s_savedData = null;
                s_volatilityData.Clear();
            }
        });
    }

    /// <summary>A copy of every entry, taken under the lock; changing it changes nothing stored.</summary>
    public static IReadOnlyDictionary<string, JToken> SavedData
    {
        get
        {
            lock (s_allDataLock)
            {
                return Data.ToDictionary(entry => entry.Key, entry => entry.Value.DeepClone(), StringComparer.Ordinal);
            }
        }
    }

    private static Dictionary<string, JToken> Data => s_savedData ??= Load();

    public static void SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var snapshot = value is null ? JValue.CreateNull() : JToken.FromObject(value, HubJson.CreateSerializer());
        lock (s_allDataLock)
        {
            s_volatilityData.Remove(key);
            Data[key] = snapshot;
        }
    }

    /// <summary>Like <see cref="SetValue"/>, but the entry lives only in memory and is left out of the file.</summary>
    public static void SetVolatilityValue(string key, object? value)
    {
        lock (s_allDataLock)
        {
            SetValue(key, value);
            s_volatilityData.Add(key);
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_allDataLock)
        {
            return Data.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_allDataLock)
        {
            Data.Remove(key);
        }
    }

    /// <summary>The value's text form (a record's JSON), or <paramref name="defaultValue"/> when absent.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_allDataLock)
        {
            return Data.TryGetValue(key, out var token) ? TextOf(token) : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        GetConverted(key, defaultValue, value => Convert.ToInt32(value, CultureInfo.InvariantCulture));

    public static long GetLong(string key, long defaultValue = 0) =>
        GetConverted(key, defaultValue, value => Convert.ToInt64(value, CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0) =>
        GetConverted(key, defaultValue, value => Convert.ToSingle(value, CultureInfo.InvariantCulture));

    public static double GetDouble(string key, double defaultValue = 0) =>
        GetConverted(key, defaultValue, value => Convert.ToDouble(value, CultureInfo.InvariantCulture));

    public static bool GetBoolean(string key, bool defaultValue = false) =>
        GetConverted(key, defaultValue, value => Convert.ToBoolean(value, CultureInfo.InvariantCulture));

    /// <summary>The stored date-time; a date read back from the file is its ISO 8601 text with its kind kept.</summary>
    public static DateTime GetDateTime(string key, DateTime defaultValue = default) =>
        GetConverted(key, defaultValue, value => value is string text
            ? DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : (DateTime)value!);

    /// <summary>
    /// <paramref name="defaultValue"/> when absent; a plain value that already is a <typeparamref name="T"/> as it is;
    /// else a fresh <typeparamref name="T"/> read from the value's JSON text (a JsonException when it is no such JSON).
    /// </summary>
    public static T? GetGenericObject<T>(string key, T? defaultValue = default)
    {
        lock (s_allDataLock)
        {
            if (!Data.TryGetValue(key, out var token))
            {
                return defaultValue;
            }
            if (token is JValue { Value: T plain })
            {
                return plain;
            }
            return HubJson.Deserialize<T>(TextOf(token));
        }
    }

    /// <summary>Every entry that reads as a <typeparamref name="T"/>, in the store's order; the others are skipped.</summary>
    public static List<T> GetGenericObjectArray<T>()
    {
        lock (s_allDataLock)
        {
            var found = new List<T>();
            foreach (var key in Data.Keys)
            {
                try
                {
                    if (GetGenericObject<T>(key) is { } value)
                    {
                        found.Add(value);
                    }
                }
                catch (JsonException)
                {
                    // Another kind of entry, or one an older run left; the cache can do without it.
                }
            }
            return found;
        }
    }

    /// <summary>
    /// Writes every entry but the volatile ones to the file, replacing it whole in one step: a run stopped part-way
    /// leaves the old file as it was. A failure to write reaches the caller and changes nothing in memory.
    /// </summary>
    public static void Save()
    {
        lock (s_allDataLock)
        {
            var saved = new JObject();
            foreach (var (key, value) in Data)
            {
                if (!s_volatilityData.Contains(key))
                {
                    saved[key] = value.DeepClone();
                }
            }
            AtomicFile.WriteAllText(PathUtil.LocalStorageFilePath, saved.ToString(Formatting.None));
        }
    }

    /// <summary>Replaces the entries in memory by those of the file.</summary>
    public static void Reload()
    {
        lock (s_allDataLock)
        {
            s_savedData = Load();
        }
    }

    /// <summary>Removes every entry in memory; the file changes at the next <see cref="Save"/>.</summary>
    public static void Clear()
    {
        lock (s_allDataLock)
        {
            Data.Clear();
        }
    }

    private static T GetConverted<T>(string key, T defaultValue, Func<object?, T> convert)
    {
        lock (s_allDataLock)
        {
            if (!Data.TryGetValue(key, out var token))
            {
                return defaultValue;
            }
            if (token is not JValue value)
            {
                throw new InvalidCastException($"The stored value of \"{key}\" is a {token.Type}, not a plain value.");
            }
            return convert(value.Value);
        }
    }

    private static string TextOf(JToken token) => token switch
    {
        JValue { Value: string text } => text,
        JValue { Value: DateTime date } => date.ToString("o", CultureInfo.InvariantCulture),
        JValue { Value: IFormattable number } => number.ToString(null, CultureInfo.InvariantCulture),
        JValue { Value: null } => "",
        JValue value => Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? "",
        _ => token.ToString(Formatting.None),
    };

    // The store holds only a cache that can be rebuilt, so a file that does not parse is kept aside and the store
    // starts empty rather than failing every later use.
    private static Dictionary<string, JToken> Load()
    {
        var path = PathUtil.LocalStorageFilePath;
        if (!File.Exists(path))
        {
            return new Dictionary<string, JToken>(StringComparer.Ordinal);
        }
        var text = File.ReadAllText(path);
        if (text.Length == 0)
        {
            return new Dictionary<string, JToken>(StringComparer.Ordinal);
        }
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            var kept = DamagedFile.SetAside(path);
            Log.Warning($"The VRoid Hub kit's store could not be read and was moved to {kept}; it starts empty: {e.Message}");
            return new Dictionary<string, JToken>(StringComparer.Ordinal);
        }
    }

    private static Dictionary<string, JToken> Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            MaxDepth = MaxDepth,
        };
        if (JToken.ReadFrom(reader) is not JObject stored)
        {
            throw new JsonReaderException("The store file does not hold a JSON object.");
        }
        if (reader.Read())
        {
            throw new JsonReaderException("The store file holds more than one JSON value.");
        }
        var data = new Dictionary<string, JToken>(StringComparer.Ordinal);
        foreach (var (key, value) in stored)
        {
            data[key] = value ?? JValue.CreateNull();
        }
        return data;
    }
}
