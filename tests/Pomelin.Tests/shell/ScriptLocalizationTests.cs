/*
 * Checks the ScriptLocalization accessors against the term data, by reflection for the whole set
 * and by direct reads for single terms. Accessors collects the static properties of the nested
 * category types, and AccessorOf works out the name a key should have, so that both sides can be
 * matched. The table and the current language are shared static state, which is why it is reset
 * before and after each test and why each test sets up what it reads.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class ScriptLocalizationTests : IDisposable
{
    /// <summary>
    /// Held here and not in the service, so resetting the static state does not lose it.
    /// </summary>
    private static readonly TermTable s_Terms = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));

    public ScriptLocalizationTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    private static IEnumerable<PropertyInfo> Accessors() =>
        typeof(ScriptLocalization).GetNestedTypes()
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static));

    // The naming rule, written out here independently of the generator.
    private static string AccessorOf(string key)
    {
        // Only the first slash separates category and name: "Play/Left Blink" gives
        // "Play.Left_Blink", and a later slash would become an underscore. A key without a slash
        // makes the range below throw.
        var slash = key.IndexOf('/');
        return key[..slash] + "." + Regex.Replace(key[(slash + 1)..], "[^A-Za-z0-9_]", "_");
    }

    [Fact]
    public void Every_term_has_an_accessor_and_every_accessor_reads_its_own_term()
    {
        // A language in which each term's text is its key shows which term an accessor reads.
        const string keysLanguage = "Keys";
        LocalizationService.SetTable(new TermTable(s_Terms.Keys.Select(k =>
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>(
                k, new Dictionary<string, string> { [keysLanguage] = k }))));
        LocalizationService.CurrentLanguage = keysLanguage;

        // ToDictionary throws on a duplicate, so two terms that reduce to the same accessor name
        // fail here already.
        var expected = s_Terms.Keys.ToDictionary(AccessorOf);
        var read = Accessors().ToDictionary(p => p.DeclaringType!.Name + "." + p.Name, p => (string)p.GetValue(null)!);

        // Comparing the sorted names first finds both missing and surplus accessors, and
        // guarantees that the lookup in the loop has an entry for each expected name.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), read.Keys.Order(StringComparer.Ordinal));
        foreach (var (accessor, key) in expected)
        {
            Assert.Equal(key, read[accessor]);
        }
    }

    [Fact]
    public void Accessors_are_read_only_strings()
    {
        Assert.All(Accessors(), p =>
        {
            Assert.Equal(typeof(string), p.PropertyType);
            Assert.False(p.CanWrite);
        });
    }

    [Theory]
    [InlineData("AvatarSetting/Don't_Be_Greedy.", "Don_t_Be_Greedy_")]
    [InlineData("AvatarSetting/Enter_Url...", "Enter_Url___")]
    [InlineData("Play/Left Blink", "Left_Blink")]
    [InlineData("Play/Let`s_Get_Pose", "Let_s_Get_Pose")]
    [InlineData("AvatarSetting/You_Can`t_Go", "You_Can_t_Go")]
    public void Punctuation_in_a_term_name_becomes_an_underscore(string key, string property)
    {
        var category = typeof(ScriptLocalization).GetNestedType(key[..key.IndexOf('/')])!;
        var accessor = category.GetProperty(property, BindingFlags.Public | BindingFlags.Static);

        Assert.NotNull(accessor);
        LocalizationService.SetTable(s_Terms);
        s_Terms.TryGetText(key, Languages.English, out var english);
        Assert.Equal(english, accessor.GetValue(null));
    }

    [Fact]
    public void A_language_change_is_seen_on_the_next_read_of_Common_OK()
    {
        // The table stays the same for both reads, so the second text can differ only if the
        // accessor looks up the language each time and keeps no earlier result.
        LocalizationService.SetTable(TermTable.Parse(
            """{ "Common/OK": { "Japanese": "了解", "English": "OK" } }""", "fixture"));

        LocalizationService.CurrentLanguage = Languages.Japanese;
        Assert.Equal("了解", ScriptLocalization.Common.OK);
        LocalizationService.CurrentLanguage = Languages.English;
        Assert.Equal("OK", ScriptLocalization.Common.OK);
    }

    [Fact]
    public void The_shipped_data_is_read_from_the_content_folder()
    {
        // No table is set in this test: after the reset, the service has to find the terms through
        // the content root.
        ResourceStore.ContentRoot = RepositoryContent.Folder;

        LocalizationService.CurrentLanguage = Languages.Japanese;
        Assert.Equal("キャンセル", ScriptLocalization.Common.Cancel);
        LocalizationService.CurrentLanguage = Languages.English;
        Assert.Equal("Cancel", ScriptLocalization.Common.Cancel);
        Assert.Equal(s_Terms.Keys, LocalizationService.Table.Keys);
    }
}
