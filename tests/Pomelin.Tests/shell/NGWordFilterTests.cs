/*
 * Checks how NGWordFilter splits its word list and looks for the words in a name. A test either
 * registers a list in memory or points ContentRoot at a folder, and then calls HasNgWord. Static
 * state is reset before and after each test, so one test's list cannot serve the next.
 */
using Pomelin.Engine;
using Pomelin.Engine.Resources;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class NGWordFilterTests : IDisposable
{
    public NGWordFilterTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Must run before HasNgWord, which gets its list under this resource name.
    /// </summary>
    private static void UseList(string list) =>
        ResourceStore.Register(NGWordFilter.NG_WORD_RESOURCE, () => new TextAsset("ngword", list));

    [Theory]
    [InlineData("abc,Def", "xxDEFxx", true)]
    [InlineData("abc,Def", "ab", false)]
    [InlineData("abc,Def", "ABC", true)]
    // Empty entries and blanks around entries are not words: they would match every name.
    [InlineData("abc,,Def,", "ab", false)]
    [InlineData(" abc ,\n Def\n", "my def name", true)]
    [InlineData(",", "anything", false)]
    public void A_name_is_reported_when_it_contains_a_listed_word_in_any_case(string list, string word, bool expected)
    {
        UseList(list);

        Assert.Equal(expected, NGWordFilter.HasNgWord(word));
    }

    [Fact]
    public void A_missing_list_fails_the_first_use()
    {
        // A new GUID names a folder that does not exist, and nothing is registered either, so the
        // list has no source.
        ResourceStore.ContentRoot = Path.Combine(Path.GetTempPath(), "pomelin-no-content-" + Guid.NewGuid().ToString("N"));

        var failure = Assert.Throws<InvalidOperationException>(() => NGWordFilter.HasNgWord("name"));
        Assert.Contains("Text/ngword", failure.Message);
    }

    [Fact]
    public void The_shipped_list_is_read_from_the_content_folder()
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;

        Assert.True(NGWordFilter.HasNgWord("xxFuckxx"));
        Assert.True(NGWordFilter.HasNgWord("お前は死ね"));
        Assert.False(NGWordFilter.HasNgWord("Pomelin"));
    }
}
