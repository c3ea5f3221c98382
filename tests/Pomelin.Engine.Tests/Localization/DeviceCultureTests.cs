/*
 * Checks how a POSIX-style locale name becomes a .NET culture, and which environment variable
 * supplies that name. Detect takes the variable lookup as a delegate, so a dictionary stands in
 * for the process environment. Names without a usable culture must give the invariant culture,
 * whose name is empty, and must not throw.
 */
using Pomelin.Engine.Localization;

namespace Pomelin.Engine.Tests.Localization;

public class DeviceCultureTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja-JP")]
    [InlineData("en_GB.UTF-8", "en-GB")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("fr_FR", "fr-FR")]
    [InlineData("C", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("xx_NOPE.UTF-8", "")]
    [InlineData("../../etc", "")]
    public void A_locale_name_gives_its_culture_or_the_invariant_one(string? locale, string expected)
    {
        Assert.Equal(expected, DeviceCulture.FromLocale(locale).Name);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "en_US.UTF-8", "de_DE.UTF-8", "ja-JP")]
    [InlineData(null, "en_US.UTF-8", "de_DE.UTF-8", "en-US")]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData("", "", "", "")]
    public void The_first_of_LC_ALL_LC_TIME_and_LANG_that_is_set_wins(string? all, string? time, string? lang, string expected)
    {
        // LC_MESSAGES holds a valid locale in each row, yet the all-empty row still expects the
        // invariant culture, so Detect must not consult it.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_TIME"] = time, ["LANG"] = lang, ["LC_MESSAGES"] = "fr_FR" };
        Assert.Equal(expected, DeviceCulture.Detect(name => variables.GetValueOrDefault(name)).Name);
    }
}
