/*
 * Guards the shipped term data against slips in editing: missing languages, lost or misspelled
 * keys and broken placeholders. FormatTerms drives two tests from opposite sides: the keys listed
 * there must hold their placeholders, and the remaining keys must hold no brace at all. A term
 * that gains a placeholder therefore has to be added to that list. Adding or removing a term also
 * changes the count expected for its category.
 */
using System.Text.RegularExpressions;
using Pomelin.Engine.Localization;

namespace Pomelin.Tests.Shell;

/// <summary>Checks of the shipped term data, content/Localization/terms.json.</summary>
public sealed class TermDataTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case; a static field lets them share one
    /// reading of the file. The tests only read the table, so sharing it is no problem.
    /// </summary>
    private static readonly TermTable s_Terms = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));

    private static readonly string[] s_Languages = { Languages.Japanese, Languages.English };

    // The terms that code formats, with the arguments it gives them.
    public static TheoryData<string, object[]> FormatTerms => new()
    {
        { "AvatarSetting/DisplayingLimitedNumberOfAvatars", new object[] { 40, 36 } },
        { "Account/AccountResendCodeOnSuccess", new object[] { "someone@example.com" } },
        { "Error/AvatarLoadMissingMandatoryBonesAddInfo", new object[] { 2, "Hips, Spine" } },
        { "Error/AvatarLoadFbxUnreadable", new object[] { "unexpected end of file" } },
        { "Motion/SetMotionPackagetoMotionCircleText", new object[] { "<color=#2CAEC4>Dance</color>" } },
        { "Error/StorageOtherCause", new object[] { "Input/output error" } },
        { "Error/SignInBrowserNotOpened", new object[] { "VRoid Hub" } },
        { "Error/SignInNotConfigured", new object[] { "Sketchfab" } },
    };

    [Fact]
    public void Every_term_has_a_Japanese_and_an_English_text_and_no_other()
    {
        foreach (var key in s_Terms.Keys)
        {
            var texts = s_Terms.TextsOf(key);
            // Both sides are sorted, so the order of the languages in the file does not matter,
            // while a missing or an extra language fails.
            Assert.True(texts.Keys.Order().SequenceEqual(s_Languages.Order()), $"{key} has texts in {string.Join(", ", texts.Keys)}");
            foreach (var language in s_Languages)
            {
                Assert.False(string.IsNullOrWhiteSpace(texts[language]), $"{key} has an empty {language} text");
                // Trim(' ') takes off spaces only: a text may begin or end with a line break, but
                // not with a space.
                Assert.Equal(texts[language].Trim(' '), texts[language]);
            }
        }
    }

    [Theory]
    [InlineData("Account", 18)]
    [InlineData("AvatarSetting", 94)]
    [InlineData("Common", 6)]
    [InlineData("Error", 36)]
    [InlineData("HelpScreen", 8)]
    [InlineData("Motion", 13)]
    [InlineData("Play", 57)]
    [InlineData("Splash", 5)]
    public void Each_category_holds_its_terms(string category, int terms)
    {
        // The slash belongs to the prefix, so that a category whose name merely begins with this
        // one, such as "Playing" for "Play", would not be counted here.
        Assert.Equal(terms, s_Terms.Keys.Count(k => k.StartsWith(category + "/", StringComparison.Ordinal)));
    }

    [Fact]
    public void There_are_no_other_categories()
    {
        // A key without a slash fails here too: IndexOf gives -1 and the range throws. Ordinal
        // order keeps the comparison with the list below independent of the machine's culture.
        var categories = s_Terms.Keys.Select(k => k[..k.IndexOf('/')]).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(
            new[] { "Account", "AvatarSetting", "Common", "Error", "HelpScreen", "Motion", "Play", "Splash" },
            categories);
    }

    // Keys whose punctuation is easily lost: grave accents, apostrophes, dots and spaces are part of the key.
    [Theory]
    [InlineData("AvatarSetting/You_Can`t_Go")]
    [InlineData("AvatarSetting/You_Can`t_Use")]
    [InlineData("Play/Let`s_Change_Motion")]
    [InlineData("Play/Let`s_Get_Pose")]
    [InlineData("Play/Let`s_Get_Start")]
    [InlineData("Play/Let`s_Make_Jump")]
    [InlineData("Play/Thet`s_It_For")]
    [InlineData("AvatarSetting/Don't_Be_Greedy.")]
    [InlineData("AvatarSetting/You_Can't_Rename")]
    [InlineData("AvatarSetting/Enter_Url...")]
    [InlineData("Play/Left Blink")]
    [InlineData("Play/Right Blink")]
    [InlineData("Error/SingUpSyncFailed")]
    [InlineData("Error/WebAppReSingIn")]
    [InlineData("Account/NotRecoverdNotProblem")]
    [InlineData("AvatarSetting/FileSizeLimitaionMessage")]
    public void Keys_keep_their_exact_spelling(string key)
    {
        Assert.Contains(key, s_Terms.Keys);
    }

    [Theory]
    [MemberData(nameof(FormatTerms))]
    public void Format_terms_keep_their_placeholders_in_both_languages(string key, object[] arguments)
    {
        foreach (var language in s_Languages)
        {
            Assert.True(s_Terms.TryGetText(key, language, out var text));
            for (var i = 0; i < arguments.Length; i++)
            {
                // The placeholder must stand exactly as written: two arguments ask for "{0}" and
                // "{1}", and a form with a format, such as "{0:N0}", does not pass.
                Assert.Contains("{" + i + "}", text);
            }
            // This also catches surplus placeholders, since string.Format throws when a text asks
            // for "{2}" and only two arguments are given.
            var formatted = string.Format(text, arguments);
            foreach (var argument in arguments)
            {
                Assert.Contains(argument.ToString()!, formatted);
            }
        }
    }

    [Fact]
    public void Terms_shown_as_they_are_hold_no_placeholders_or_braces()
    {
        // The first value of each row is the key; those keys are left out below because their
        // braces are wanted.
        var formatted = FormatTerms.Select(row => (string)row[0]).ToHashSet();
        foreach (var key in s_Terms.Keys.Where(k => !formatted.Contains(k)))
        {
            foreach (var (language, text) in s_Terms.TextsOf(key))
            {
                Assert.False(Regex.IsMatch(text, "[{}]"), $"the {language} text of {key} holds a brace: {text}");
            }
        }
    }

    [Fact]
    public void The_product_name_is_Pomelin_in_both_languages()
    {
        foreach (var key in new[] { "Splash/AgreeTermsBody", "Error/PressOkToOpenStore", "Play/Mail_Subject" })
        {
            foreach (var language in s_Languages)
            {
                Assert.True(s_Terms.TryGetText(key, language, out var text));
                Assert.Contains("Pomelin", text);
            }
        }
    }
}
