/*
 * Checks which environment variable decides the system language, and that Japanese is found only
 * when its value starts with "ja". The rows rank POMELIN_LANG before LC_ALL, then LC_MESSAGES,
 * then LANG, and an empty value passes the decision on to the next. Each row becomes a dictionary
 * whose lookup is handed to Detect.
 */
using Pomelin.Engine.Localization;

namespace Pomelin.Engine.Tests.Localization;

public sealed class SystemLanguageTests
{
    // Each row: the variables that are set ("NAME=value", separated by spaces) and the language found.
    [Theory]
    [InlineData("LANG=ja_JP.UTF-8", Languages.Japanese)]
    [InlineData("LANG=ja", Languages.Japanese)]
    [InlineData("LANG=en_US.UTF-8", Languages.English)]
    [InlineData("LANG=zh_CN.UTF-8", Languages.English)]
    [InlineData("LANG=zh_TW.UTF-8", Languages.English)]
    [InlineData("LANG=C", Languages.English)]
    [InlineData("", Languages.English)]
    [InlineData("LC_ALL=en_US.UTF-8 LC_MESSAGES=ja_JP.UTF-8 LANG=ja_JP.UTF-8", Languages.English)]
    [InlineData("LC_ALL=ja_JP.UTF-8 LANG=en_US.UTF-8", Languages.Japanese)]
    [InlineData("LC_MESSAGES=ja_JP.UTF-8 LANG=en_US.UTF-8", Languages.Japanese)]
    [InlineData("LC_ALL= LC_MESSAGES= LANG=ja_JP.UTF-8", Languages.Japanese)]
    [InlineData("POMELIN_LANG=en LC_ALL=ja_JP.UTF-8", Languages.English)]
    [InlineData("POMELIN_LANG=ja_JP.UTF-8 LANG=zh_CN.UTF-8", Languages.Japanese)]
    [InlineData("POMELIN_LANG= LANG=ja_JP.UTF-8", Languages.Japanese)]
    public void Japanese_only_when_the_deciding_variable_starts_with_ja(string variables, string expected)
    {
        // Removing empty entries turns the empty row into an empty dictionary; otherwise v[1]
        // would fail on it. "LC_ALL=" splits into "LC_ALL" and "", so it counts as set but empty.
        var set = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1]);

        Assert.Equal(expected, SystemLanguage.Detect(name => set.GetValueOrDefault(name)));
    }
}
