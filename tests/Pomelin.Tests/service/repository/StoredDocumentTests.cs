/*
 * Pins down how StoredDocument keeps a value in the preferences: as JSON text under its key, with
 * a second copy under a backup key. When the main text cannot be read, it is put aside under a
 * third key and the backup is tried. The tests write raw text straight into the in-memory store to
 * damage a document, then look at what Read returns or throws and at what the three keys hold.
 */
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Service.Repository;

public sealed class StoredDocumentTests
{
    private const string KEY = "doc";

    private readonly InMemoryPreferences m_Preferences = new();
    private readonly CapturingLogSink m_Log = new();
    private readonly StoredDocument<List<NewsHistory>> m_Document;

    public StoredDocumentTests()
    {
        Log.SetSinks(m_Log);
        // No backup key is named, so the default applies: the key with "_backup" added.
        m_Document = new StoredDocument<List<NewsHistory>>(KEY, preferences: () => m_Preferences);
    }

    /// <summary>
    /// The time is fixed, so two calls with the same ids serialise to the same text and can be
    /// compared as strings.
    /// </summary>
    private static List<NewsHistory> History(params string[] ids) =>
        ids.Select(id => new NewsHistory { Id = id, ReadDateTime = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc), IsRead = true }).ToList();

    private static string Text(List<NewsHistory> value) => JsonProfile.StoredDocument.Serialize(value);

    [Fact]
    public void A_written_document_reads_back_and_its_backup_holds_the_same_text_in_the_stored_form()
    {
        var history = History("a", "b");

        m_Document.Write(history);

        Assert.Equal(Text(history), m_Preferences.Get(KEY));
        Assert.Equal(Text(history), m_Preferences.Get("doc_backup"));
        Assert.Equal(["a", "b"], m_Document.Read()!.Select(h => h.Id));
        // Checked on its own because comparing two DateTime values ignores their kind.
        Assert.Equal(DateTimeKind.Utc, m_Document.Read()![0].ReadDateTime.Kind);
    }

    [Fact]
    public void Nothing_stored_or_a_stored_null_reads_as_none()
    {
        Assert.Null(m_Document.Read());
        Assert.False(m_Document.IsStored);

        // The literal null is valid JSON, so it counts as no document and not as damage; nothing
        // is put aside.
        m_Preferences.Set(KEY, "null");

        Assert.Null(m_Document.Read());
        Assert.False(m_Preferences.Has("doc_damaged"));
    }

    /// <summary>
    /// Three sorts of damage: text that was cut off, an object where a list is expected, and a list
    /// whose field does not convert.
    /// </summary>
    public static TheoryData<string> DamagedTexts => new()
    {
        "[{\"Id\":",
        "{\"Id\":\"a\"}",
        "[{\"Id\":\"a\",\"ReadDateTime\":\"not a time\"}]",
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_document_is_kept_aside_and_its_backup_takes_its_place(string damaged)
    {
        // Writing fills both keys, so overwriting only the main one leaves a good backup behind.
        m_Document.Write(History("a"));
        m_Preferences.Set(KEY, damaged);

        var read = m_Document.Read();

        Assert.Equal("a", Assert.Single(read!).Id);
        Assert.Equal(damaged, m_Preferences.Get("doc_damaged"));
        // Reading also repairs: the backup's text is written back under the main key.
        Assert.Equal(Text(History("a")), m_Preferences.Get(KEY));
        Assert.True(m_Log.Contains(LogLevel.Warning, "its backup takes its place"));
    }

    [Theory]
    [InlineData("[{\"Id\":", "")]
    [InlineData("[{\"Id\":", "{ broken too")]
    [InlineData("[{\"Id\":", "[{\"Id\":")]
    public void A_damaged_document_without_a_readable_backup_raises_and_stays_kept_aside(string damaged, string backup)
    {
        m_Preferences.Set(KEY, damaged);
        // A text of no length is not stored, which leaves the backup key absent; any other text
        // stands there as a backup that cannot be parsed either.
        if (backup.Length > 0)
        {
            m_Preferences.Set("doc_backup", backup);
        }

        var e = Assert.Throws<InvalidDataException>(() => m_Document.Read());

        Assert.Contains("doc_damaged", e.Message);
        Assert.Equal(damaged, m_Preferences.Get("doc_damaged"));
        // Left where it is: the caller decides what replaces it.
        Assert.Equal(damaged, m_Preferences.Get(KEY));
    }

    [Fact]
    public void Deleting_removes_the_document_and_its_backup_but_keeps_a_damaged_one()
    {
        m_Preferences.Set(KEY, "{ broken");
        // This read is what puts the damaged text aside. It must come before the write, which
        // replaces the text under the main key.
        Assert.Throws<InvalidDataException>(() => m_Document.Read());
        m_Document.Write(History("a"));

        m_Document.Delete();

        Assert.False(m_Preferences.Has(KEY));
        Assert.False(m_Preferences.Has("doc_backup"));
        Assert.Equal("{ broken", m_Preferences.Get("doc_damaged"));
    }

    [Fact]
    public void A_named_backup_key_is_used_for_both_writing_and_falling_back()
    {
        var document = new StoredDocument<List<NewsHistory>>(KEY, "older_backup_name", () => m_Preferences);
        document.Write(History("a"));
        Assert.Equal(m_Preferences.Get(KEY), m_Preferences.Get("older_backup_name"));

        // Only the main key is damaged, so the value can come from nowhere but the named backup.
        m_Preferences.Set(KEY, "{ broken");

        Assert.Equal("a", Assert.Single(document.Read()!).Id);
    }
}
