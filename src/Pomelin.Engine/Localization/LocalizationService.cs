using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Localization;

/// <summary>
/// Term lookup in the current language. The term table comes from the content resource
/// <see cref="DefaultResourcePath"/> on first use unless one was set; a term that the table lacks in the current
/// language reads as its key, with one warning per key and language.
/// </summary>
public static class LocalizationService
{
    /// <summary>content/Localization/terms.json.</summary>
    public const string DefaultResourcePath = "Localization/terms";

    private static readonly object s_Lock = new();
    private static readonly HashSet<(string Key, string Language)> s_Warned = new();
    private static TermTable? s_Table;
    private static string s_CurrentLanguage = Languages.English;

    static LocalizationService()
    {
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        lock (s_Lock)
        {
            s_Table = null;
            s_CurrentLanguage = Languages.English;
            s_Warned.Clear();
        }
    }

    /// <summary>The language texts are read in: "Japanese" or "English" in the app; English until set.</summary>
    public static string CurrentLanguage
    {
        get
        {
            lock (s_Lock)
            {
                return s_CurrentLanguage;
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_Lock)
            {
                s_CurrentLanguage = value;
            }
        }
    }

    /// <summary>The two-letter code of the current language: "ja" for Japanese, "en" for English and any other.</summary>
    public static string CurrentLanguageCode => CurrentLanguage switch
    {
        Languages.English => "en",
        Languages.Japanese => "ja",
        _ => "en",
    };

    /// <summary>The term table in use, loaded from the content resource on first use.</summary>
    public static TermTable Table
    {
        get
        {
            lock (s_Lock)
            {
                return s_Table ??= LoadDefaultTable();
            }
        }
    }

    /// <summary>Replaces the term table (for example one read with <see cref="TermTable.ReadFile"/>).</summary>
    public static void SetTable(TermTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (s_Lock)
        {
            s_Table = table;
            s_Warned.Clear();
        }
    }

    /// <summary>The text of the term in the current language, looked up on every call; the key when missing.</summary>
    public static string GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool warn;
        string language;
        lock (s_Lock)
        {
            language = s_CurrentLanguage;
            s_Table ??= LoadDefaultTable();
            if (s_Table.TryGetText(key, language, out var text))
            {
                return text;
            }
            warn = s_Warned.Add((key, language));
        }
        if (warn)
        {
            Log.Warning($"Localisation: the term \"{key}\" has no {language} text; its key is shown instead.");
        }
        return key;
    }

    // A missing or broken data file must not stop the app: texts then read as their keys, and the log says why.
    private static TermTable LoadDefaultTable()
    {
        var asset = ResourceStore.Load<TextAsset>(DefaultResourcePath);
        if (asset is null)
        {
            Log.Error($"Localisation: no term data at \"{DefaultResourcePath}\" under {ResourceStore.ContentRoot}; "
                + "every term reads as its key.");
            return TermTable.Empty;
        }
        try
        {
            return TermTable.Parse(asset.Text, DefaultResourcePath);
        }
        catch (TermTableException e)
        {
            Log.Error($"Localisation: {e.Message} Every term reads as its key.");
            return TermTable.Empty;
        }
    }
}
