/*
 * Runs the term generator in process and compares the C# text it writes with what is expected. One
 * test feeds it the repository's terms.json and holds the result against the committed source
 * file; the others use tiny tables made by Table, in which each key doubles as its own English
 * text. Keys that cannot become C# names must raise GeneratorException.
 */
using Pomelin.Engine.Localization;
using Pomelin.TermsGenerator;

namespace Pomelin.Tests.Shell;

/// <summary>The committed ScriptLocalization.cs is what the generator makes of the committed term data.</summary>
public sealed class ScriptLocalizationSourceTests
{
    private static TermTable Table(params string[] keys) =>
        new(keys.Select(k => new KeyValuePair<string, IReadOnlyDictionary<string, string>>(
            k, new Dictionary<string, string> { [Languages.English] = k })));

    [Fact]
    public void The_committed_source_is_up_to_date()
    {
        var table = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));
        var source = Path.Combine(RepositoryContent.Folder, "..", "src", "Pomelin", "shell", "text", "ScriptLocalization.cs");

        // The comparison is exact, so a difference in line endings or blank space alone fails it.
        Assert.True(File.ReadAllText(source) == ScriptLocalizationWriter.Write(table),
            "ScriptLocalization.cs is stale: run dotnet run --project tools/Pomelin.TermsGenerator");
    }

    [Fact]
    public void Keys_and_texts_with_quotes_and_backslashes_are_written_as_valid_literals()
    {
        var code = ScriptLocalizationWriter.Write(Table("Play/Say \"hi\"\\now", "Play/A<b>&c"));

        Assert.Contains("public static string Say__hi__now =>", code);
        Assert.Contains("GetText(\"Play/Say \\\"hi\\\"\\\\now\");", code);
        Assert.Contains("/// <summary>Play/A&lt;b&gt;&amp;c</summary>", code);
    }

    /// <summary>
    /// The first two rows pair keys that reduce to one name, Left_Blink and Let_s_Go. The rest
    /// cannot be C# names where they stand: a leading digit, a keyword, a member named like its
    /// enclosing class, and a category with a space.
    /// </summary>
    [Theory]
    [InlineData("Play/Left Blink", "Play/Left_Blink")]
    [InlineData("Play/Let`s_Go", "Play/Let's_Go")]
    [InlineData("Play/1st", null)]
    [InlineData("Play/class", null)]
    [InlineData("Play/Play", null)]
    [InlineData("Two Words/OK", null)]
    public void Terms_that_cannot_become_accessors_are_refused_naming_the_term(string key, string? other)
    {
        var keys = other is null ? new[] { key } : new[] { key, other };

        var error = Assert.Throws<GeneratorException>(() => ScriptLocalizationWriter.Write(Table(keys)));

        Assert.Contains(key, error.Message);
    }
}
