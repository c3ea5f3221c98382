/*
 * Checks the language code and the platform name that UserEnvironment gives, and what it does with
 * input it cannot use. The tests change static state, so Dispose resets it after each one.
 */
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class UserEnvironmentTests : IDisposable
{
    public void Dispose() => StaticState.ResetAll();

    [Theory]
    [InlineData(Languages.Japanese, "ja")]
    [InlineData(Languages.English, "en")]
    [InlineData("Chinese", "en")]
    public void Language_code_follows_the_current_language(string language, string code)
    {
        LocalizationService.CurrentLanguage = language;

        Assert.Equal(code, UserEnvironment.LanguageCode);
    }

    [Theory]
    [InlineData(null, "Android")]
    [InlineData("iOS", "iOS")]
    [InlineData("Android&evil=1", "Android")]
    public void Platform_is_Android_unless_set_to_a_plain_name(string? value, string expected)
    {
        // The variables come in as a function, so the test can play any setting without touching
        // the environment of the process.
        Func<string, string?> variables = name => name == UserEnvironment.PlatformVariable ? value : null;

        Assert.Equal(expected, UserEnvironment.PlatformFrom(variables));
    }

    [Fact]
    public void Platform_setting_refuses_what_would_change_the_address()
    {
        // The setter throws for a name that is not plain, whereas PlatformFrom quietly falls back
        // to Android for one.
        Assert.Throws<ArgumentException>(() => UserEnvironment.Platform = "a/b");
        UserEnvironment.Platform = "Desktop";
        Assert.Equal("Desktop", UserEnvironment.Platform);
    }
}
