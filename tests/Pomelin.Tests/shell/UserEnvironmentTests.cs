using Pomelin.Engine;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class UserEnvironmentTests : IDisposable
{
    public void Dispose() => StaticState.ResetAll();

    private static Func<string, string?> Variables(params (string Name, string Value)[] variables) =>
        name => variables.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData("ja_JP.UTF-8", null, null, null, "ja")]
    [InlineData("en_US.UTF-8", "ja_JP.UTF-8", null, null, "en")]
    [InlineData(null, "ja_JP", "en_US", null, "ja")]
    [InlineData(null, null, "ja", null, "ja")]
    [InlineData("zh_CN.UTF-8", null, null, null, "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData("en_US.UTF-8", null, null, "ja", "ja")]
    [InlineData("ja_JP.UTF-8", null, null, "en", "en")]
    public void Language_code_follows_the_system_language_unless_overridden(
        string? lcAll, string? lcMessages, string? lang, string? overriding, string expected)
    {
        var variables = new List<(string, string)>();
        foreach (var (name, value) in new[] { ("LC_ALL", lcAll), ("LC_MESSAGES", lcMessages), ("LANG", lang), ("POMELIN_LANG", overriding) })
        {
            if (value is not null)
            {
                variables.Add((name, value));
            }
        }

        Assert.Equal(expected, UserEnvironment.LanguageCodeFrom(Variables(variables.ToArray())));
    }

    [Theory]
    [InlineData(null, "Android")]
    [InlineData("iOS", "iOS")]
    [InlineData("Android&evil=1", "Android")]
    public void Platform_is_Android_unless_set_to_a_plain_name(string? value, string expected)
    {
        var variables = value is null ? Variables() : Variables(("POMELIN_PLATFORM", value));

        Assert.Equal(expected, UserEnvironment.PlatformFrom(variables));
    }

    [Fact]
    public void Platform_setting_refuses_what_would_change_the_address()
    {
        Assert.Throws<ArgumentException>(() => UserEnvironment.Platform = "a/b");
        UserEnvironment.Platform = "Desktop";
        Assert.Equal("Desktop", UserEnvironment.Platform);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Unix_seconds_take_a_time_without_kind_as_local(DateTimeKind kind)
    {
        var utc = new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc);
        var time = kind == DateTimeKind.Utc ? utc : DateTime.SpecifyKind(utc.ToLocalTime(), kind);

        Assert.Equal(1700000000, time.ToUnixTimeSeconds());
    }
}
