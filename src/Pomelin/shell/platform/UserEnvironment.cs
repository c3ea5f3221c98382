using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>The platform name and the two-letter language code that the web service receives.</summary>
public static class UserEnvironment
{
    public const string DefaultPlatform = "Android";

    /// <summary>Overrides the platform name; letters and digits only.</summary>
    public const string PlatformVariable = "POMELIN_PLATFORM";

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

    /// <summary>
    /// "en" or "ja" by the current language of the texts, which follows the system language from the start
    /// (<see cref="LanguageController"/>); "en" for any other language.
    /// </summary>
    public static string LanguageCode => LocalizationService.CurrentLanguageCode;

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

    private static bool IsPlatformName(string? value) =>
        !string.IsNullOrEmpty(value) && value.All(char.IsAsciiLetterOrDigit);
}
