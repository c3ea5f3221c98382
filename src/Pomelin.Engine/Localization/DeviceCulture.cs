using System.Globalization;

namespace Pomelin.Engine.Localization;

/// <summary>
/// The culture the desktop asks for dates and times, from the locale variables in POSIX order (LC_ALL, LC_TIME,
/// LANG; the first one set wins): "ja_JP.UTF-8" is "ja-JP". "C", "POSIX", nothing set or a name the system does not
/// know give the invariant culture.
/// </summary>
public static class DeviceCulture
{
    private static readonly string[] s_LocaleVariables = { "LC_ALL", "LC_TIME", "LANG" };

    /// <summary>The culture for this process's environment.</summary>
    public static CultureInfo Detect() => Detect(Environment.GetEnvironmentVariable);

    /// <summary>The culture for the variables that <paramref name="getVariable"/> gives.</summary>
    public static CultureInfo Detect(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        var locale = s_LocaleVariables.Select(getVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        return FromLocale(locale);
    }

    /// <summary>The culture of a POSIX locale name such as "en_GB.UTF-8" or "de_DE@euro".</summary>
    public static CultureInfo FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return CultureInfo.InvariantCulture;
        }
        // The encoding and the modifier say nothing of the formats.
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX" || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            return CultureInfo.InvariantCulture;
        }
        try
        {
            var culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return culture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
