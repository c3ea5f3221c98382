using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>The platform name and the two-letter language code that the web service receives.</summary>
public static class UserEnvironment
{
    public const string DefaultPlatform = "Android";

    /// <summary>Overrides the platform name; letters and digits only.</summary>
    public const string PlatformVariable = "POMELIN_PLATFORM";

    /// <summary>Overrides the system language (for example "ja" or "en_US.UTF-8").</summary>
    public const string LanguageVariable = "POMELIN_LANG";

    // POSIX order of precedence for the language of messages.
    private static readonly string[] s_SystemLanguageVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    private static string? s_Platform;

    static UserEnvironment()
    {
        StaticState.Register(() => s_Platform = null);
    }

    /// <summary>
    /// The platform whose motion packages the service lists: "Android" unless set. It goes into request addresses
    /// unencoded, so only letters and digits are taken.
    /// </summary>
    public static string Platform
    {
        get => s_Platform ??= PlatformFrom(Environment.GetEnvironmentVariable);
        set => s_Platform = IsPlatformName(value)
            ? value
            : throw new ArgumentException($"A platform name is letters and digits only: \"{value}\".", nameof(value));
    }

    /// <summary>"ja" when the system language is Japanese, else "en".</summary>
    public static string LanguageCode => LanguageCodeFrom(Environment.GetEnvironmentVariable);

    internal static string PlatformFrom(Func<string, string?> getVariable)
    {
        var value = getVariable(PlatformVariable);
        if (string.IsNullOrEmpty(value))
        {
            return DefaultPlatform;
        }
        if (!IsPlatformName(value))
        {
            Log.Warning($"{PlatformVariable} is ignored: a platform name is letters and digits only.");
            return DefaultPlatform;
        }
        return value;
    }

    internal static string LanguageCodeFrom(Func<string, string?> getVariable)
    {
        var language = getVariable(LanguageVariable);
        if (string.IsNullOrEmpty(language))
        {
            language = s_SystemLanguageVariables.Select(getVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        }
        return language is not null && language.StartsWith("ja", StringComparison.OrdinalIgnoreCase) ? "ja" : "en";
    }

    private static bool IsPlatformName(string? value) =>
        !string.IsNullOrEmpty(value) && value.All(char.IsAsciiLetterOrDigit);
}
