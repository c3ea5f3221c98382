namespace Pomelin.Engine.Localization;

/// <summary>
/// The system's language, from the locale variables in POSIX order (LC_ALL, LC_MESSAGES, LANG; the first one set
/// wins), or from POMELIN_LANG when that is set: Japanese when the value starts with "ja", otherwise English.
/// </summary>
public static class SystemLanguage
{
    public const string OverrideVariable = "POMELIN_LANG";

    private static readonly string[] s_LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>"Japanese" or "English" (<see cref="Languages"/>) for this process's environment.</summary>
    public static string Detect() => Detect(Environment.GetEnvironmentVariable);

    /// <summary>"Japanese" or "English" for the variables that <paramref name="getVariable"/> gives.</summary>
    public static string Detect(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        var locale = getVariable(OverrideVariable);
        if (string.IsNullOrEmpty(locale))
        {
            locale = s_LocaleVariables.Select(getVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        }
        return locale is not null && locale.StartsWith("ja", StringComparison.OrdinalIgnoreCase)
            ? Languages.Japanese
            : Languages.English;
    }

    public static bool IsJapanese() => Detect() == Languages.Japanese;
}
