/*
 * Exercises the static localization service: language switching, fallback to the key when a text
 * is missing, and loading of the term data. Language, table, log sinks and content root are
 * process-wide, so the constructor and Dispose both reset them around each test. A test then
 * either installs the parsed Terms through UseFixture or writes terms.json through WriteContent
 * and lets the first read load it. The capturing sink shows what was logged and how often.
 */
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tests.Storage;

namespace Pomelin.Engine.Tests.Localization;

public sealed class LocalizationServiceTests : IDisposable
{
    private const string Terms = """
        {
          "Common/OK": { "Japanese": "了解", "English": "OK" },
          "Common/Cancel": { "Japanese": "キャンセル", "English": "Cancel" },
          "Common/Save": { "English": "Save" }
        }
        """;

    private readonly CapturingLogSink m_Log = new();
    private readonly TempFolder m_Content = new();

    public LocalizationServiceTests()
    {
        // The reset must come before SetSinks, because it also drops the installed sinks.
        StaticState.ResetAll();
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Content.Dispose();
    }

    private static void UseFixture() => LocalizationService.SetTable(TermTable.Parse(Terms, "fixture"));

    /// <summary>
    /// Must run before the first read of a text or of the table, since the data is loaded on first
    /// use. The service's data path "Localization/terms" is resolved against ContentRoot, which is
    /// why the folder and file carry these names.
    /// </summary>
    private void WriteContent(string json)
    {
        var folder = Path.Combine(m_Content.Path, "Localization");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "terms.json"), json);
        ResourceStore.ContentRoot = m_Content.Path;
    }

    [Fact]
    public void A_language_change_is_seen_on_the_next_read()
    {
        UseFixture();
        Assert.Equal(Languages.English, LocalizationService.CurrentLanguage);
        Assert.Equal("OK", LocalizationService.GetText("Common/OK"));

        LocalizationService.CurrentLanguage = Languages.Japanese;
        Assert.Equal("了解", LocalizationService.GetText("Common/OK"));

        LocalizationService.CurrentLanguage = Languages.English;
        Assert.Equal("OK", LocalizationService.GetText("Common/OK"));
    }

    [Fact]
    public void A_missing_term_reads_as_its_key_with_one_warning()
    {
        UseFixture();

        Assert.Equal("Error/Nowhere", LocalizationService.GetText("Error/Nowhere"));
        // The second read returns the key again but must stay silent, so a text drawn each frame
        // cannot flood the log.
        Assert.Equal("Error/Nowhere", LocalizationService.GetText("Error/Nowhere"));

        var warning = Assert.Single(m_Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"Error/Nowhere\"", warning.Message);
    }

    [Fact]
    public void A_term_without_a_text_in_the_current_language_reads_as_its_key_with_one_warning()
    {
        UseFixture();
        LocalizationService.CurrentLanguage = Languages.Japanese;

        // Common/Save exists in the fixture with an English text only. The two Japanese reads
        // share one warning, and the later English read succeeds without adding another.
        Assert.Equal("Common/Save", LocalizationService.GetText("Common/Save"));
        Assert.Equal("Common/Save", LocalizationService.GetText("Common/Save"));
        LocalizationService.CurrentLanguage = Languages.English;
        Assert.Equal("Save", LocalizationService.GetText("Common/Save"));

        var warning = Assert.Single(m_Log.Entries);
        Assert.Contains("\"Common/Save\" has no Japanese text", warning.Message);
    }

    /// <summary>
    /// Any non-empty name is accepted as a language, and the comparison is case-sensitive: "French"
    /// and "japanese" are both stored but give the code "en".
    /// </summary>
    [Theory]
    [InlineData(Languages.English, "en")]
    [InlineData(Languages.Japanese, "ja")]
    [InlineData("French", "en")]
    [InlineData("japanese", "en")]
    public void The_language_code_is_ja_only_for_Japanese(string language, string code)
    {
        LocalizationService.CurrentLanguage = language;

        Assert.Equal(code, LocalizationService.CurrentLanguageCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_language_is_refused(string? language)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException, where Throws would
        // demand exactly ArgumentException. The refused assignment must leave the earlier language
        // in place.
        Assert.ThrowsAny<ArgumentException>(() => LocalizationService.CurrentLanguage = language!);
        Assert.Equal(Languages.English, LocalizationService.CurrentLanguage);
    }

    [Fact]
    public void The_table_is_read_from_the_content_folder_on_first_use()
    {
        WriteContent(Terms);
        LocalizationService.CurrentLanguage = Languages.Japanese;

        Assert.Equal("キャンセル", LocalizationService.GetText("Common/Cancel"));
        // The keys come back in the order of the JSON data, and a successful load writes nothing
        // to the log.
        Assert.Equal(new[] { "Common/OK", "Common/Cancel", "Common/Save" }, LocalizationService.Table.Keys);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void Without_term_data_every_term_reads_as_its_key_and_the_log_says_why()
    {
        // The content root exists but holds no Localization folder, so the load fails. The read
        // still returns the key, and the cause goes to the log as an error.
        ResourceStore.ContentRoot = m_Content.Path;

        Assert.Equal("Common/OK", LocalizationService.GetText("Common/OK"));

        Assert.True(m_Log.Contains(LogLevel.Error, "no term data at \"Localization/terms\""));
    }

    [Fact]
    public void Broken_term_data_reads_as_keys_and_the_log_names_the_fault()
    {
        // This is valid JSON with the wrong shape: the term maps straight to a string instead of
        // to texts by language. The parser's message reaches the log while the caller only sees
        // the key.
        WriteContent("""{ "Common/OK": "OK" }""");

        Assert.Equal("Common/OK", LocalizationService.GetText("Common/OK"));

        Assert.True(m_Log.Contains(LogLevel.Error, "\"Common/OK\" in \"Localization/terms\" must be an object"));
    }

    [Fact]
    public void A_reset_returns_to_English_and_reads_the_data_again()
    {
        UseFixture();
        LocalizationService.CurrentLanguage = Languages.Japanese;
        LocalizationService.GetText("Error/Nowhere");

        StaticState.ResetAll();
        // The reset removed the sink, so it has to be installed again before anything is logged.
        // m_Log itself keeps its earlier entries.
        Log.SetSinks(m_Log);
        WriteContent("""{ "Common/OK": { "Japanese": "はい", "English": "Fine" } }""");

        Assert.Equal(Languages.English, LocalizationService.CurrentLanguage);
        Assert.Equal("Fine", LocalizationService.GetText("Common/OK"));
        LocalizationService.GetText("Error/Nowhere");
        // One warning dates from before the reset and one from after it, which shows that the
        // reset also forgets which missing terms were already reported.
        Assert.Equal(2, m_Log.Entries.Count(e => e.Message.Contains("\"Error/Nowhere\"")));
    }
}
