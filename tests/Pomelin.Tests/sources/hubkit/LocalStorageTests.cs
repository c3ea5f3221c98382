/*
 * Exercises the kit's LocalStorage, a static key-value store that lives in memory and reaches its
 * JSON file only on Save. Every test gets its own temporary folders, and Restart imitates a new
 * run by resetting the statics and pointing them at the same folders again. Tests therefore set
 * values, save, restart and read back, or write the file by hand before the first access, which is
 * what loads it. Damaged files, leftovers of a stopped save and the isolation of stored records
 * are covered in the same way.
 */
using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Storage;

namespace Pomelin.Tests.Sources.HubKit;

public sealed class LocalStorageTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly CapturingLogSink m_Log = new();
    /// <summary>
    /// Kept for the whole test, so that each restart finds the files of the run before it.
    /// </summary>
    private readonly AppFolderLayout m_Layout;

    public LocalStorageTests()
    {
        m_Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        Restart();
    }

    /// <summary>
    /// Worked out separately from PathUtil, so the first test can check the kit's own path against
    /// it.
    /// </summary>
    private string StoreFile => Path.Combine(m_Folder.File("data"), "production_localstorage");

    public void Dispose()
    {
        // The statics go first, so that nothing still points at the folder when it is deleted.
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    [Fact]
    public void Without_a_file_the_store_is_empty_and_reading_writes_nothing()
    {
        Assert.Equal(StoreFile, PathUtil.LocalStorageFilePath);
        Assert.False(LocalStorage.HasKey("1234"));
        Assert.Empty(LocalStorage.GetGenericObjectArray<DownloadLicense>());
        // For a missing key the getter returns the caller's default and does not store it.
        Assert.Equal("none", LocalStorage.GetString("1234", "none"));
        Assert.Equal(7, LocalStorage.GetInt("1234", 7));
        // Reading alone must not create a file, not even an empty one.
        Assert.False(File.Exists(StoreFile));
    }

    /// <summary>
    /// SetVolatilityValue keeps an entry in memory only, and a later SetValue on the same key makes
    /// it permanent. "a" then comes before "b" in the file, because it keeps the place it first
    /// took.
    /// </summary>
    [Fact]
    public void A_volatile_entry_is_left_out_of_the_file_until_it_is_set_again()
    {
        LocalStorage.SetVolatilityValue("a", 1);
        LocalStorage.SetValue("b", 2);
        LocalStorage.Save();
        Assert.Equal("""{"b":2}""", File.ReadAllText(StoreFile));

        LocalStorage.SetValue("a", 3);
        LocalStorage.Save();
        Assert.Equal("""{"a":3,"b":2}""", File.ReadAllText(StoreFile));
    }

    [Fact]
    public void After_a_restart_every_value_is_read_back_from_the_file()
    {
        var stamp = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var license = new DownloadLicense { id = "L1", character_model_id = "12", character_model_version_id = "34", expires_at = "2026-03-04T05:06:07Z" };
        LocalStorage.SetValue("12", license);
        LocalStorage.SetValue("count", 5_000_000_000L);
        LocalStorage.SetValue("ratio", 0.25);
        LocalStorage.SetValue("flag", true);
        LocalStorage.SetValue("name", "Aoi");
        LocalStorage.SetValue("when", stamp);
        LocalStorage.SetVolatilityValue("session", "gone");
        LocalStorage.Save();

        Restart();

        var read = LocalStorage.GetGenericObject<DownloadLicense>("12")!;
        Assert.Equal(("L1", "12_34", "2026-03-04T05:06:07Z"), (read.id, read.FileName, read.expires_at));
        // Five thousand million does not fit an int, so this shows that the number survives the
        // file at 64 bits.
        Assert.Equal(5_000_000_000L, LocalStorage.GetLong("count"));
        Assert.Equal(0.25, LocalStorage.GetDouble("ratio"));
        // 0.25 is exact in both float and double, so plain equality holds for either getter.
        Assert.Equal(0.25f, LocalStorage.GetFloat("ratio"));
        Assert.True(LocalStorage.GetBoolean("flag"));
        Assert.Equal("Aoi", LocalStorage.GetString("name"));
        Assert.Equal("Aoi", LocalStorage.GetGenericObject<string>("name"));
        Assert.Equal(stamp, LocalStorage.GetDateTime("when"));
        // The kind has to survive as well, since a time read back as local would name another
        // instant on most machines.
        Assert.Equal(DateTimeKind.Utc, LocalStorage.GetDateTime("when").Kind);
        Assert.False(LocalStorage.HasKey("session"));
        // An entry of the wrong type throws. The default value is for missing keys only.
        Assert.Throws<InvalidCastException>(() => LocalStorage.GetInt("12"));
    }

    [Fact]
    public void A_stored_record_is_a_snapshot_that_no_caller_can_change()
    {
        var license = new DownloadLicense { id = "L1", character_model_id = "12" };
        LocalStorage.SetValue("12", license);
        // SetValue has already taken its own copy, so changing the caller's object afterwards has
        // no effect.
        license.id = "changed after the set";

        var first = LocalStorage.GetGenericObject<DownloadLicense>("12")!;
        first.id = "changed after the read";
        // SavedData also hands out a copy, down to the nested objects, so editing it does not
        // reach the store.
        var copy = LocalStorage.SavedData;
        ((JObject)copy["12"])["id"] = "changed in the copy";

        Assert.Equal("L1", LocalStorage.GetGenericObject<DownloadLicense>("12")!.id);
        // A record read with GetString comes back as its JSON text.
        Assert.Equal("""{"id":"L1","character_model_id":"12","character_model_version_id":"","expires_at":""}""", LocalStorage.GetString("12"));
    }

    /// <summary>
    /// Of the six entries only "1" and "2" are JSON objects. The text, number, list and null are
    /// passed over, so records can share the store with plain values.
    /// </summary>
    [Fact]
    public void Entries_that_are_no_such_record_are_skipped_from_the_array()
    {
        WriteStoreFile("""{"1":{"id":"A"},"text":"not json","n":5,"list":[1],"2":{"id":"B"},"empty":null}""");

        Assert.Equal(new[] { "A", "B" }, LocalStorage.GetGenericObjectArray<DownloadLicense>().Select(l => l.id));
        Assert.Equal("not json", LocalStorage.GetString("text"));
        // Asking for one entry by key is stricter than listing: a text that is not such a record
        // throws here.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => LocalStorage.GetGenericObject<DownloadLicense>("text"));
    }

    /// <summary>
    /// The rows are a cut-off object, two valid texts whose root is not an object, two objects in a
    /// row and binary data. Each counts as damaged, because the store needs exactly one object.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{} {}")]
    [InlineData("\u0000\u0001binary")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty(string contents)
    {
        WriteStoreFile(contents);

        // This first access loads the file, so it is also what moves the damaged one aside.
        Assert.False(LocalStorage.HasKey("a"));

        var kept = Assert.Single(Directory.GetFiles(m_Folder.File("data"), "production_localstorage" + DamagedFile.Marker + "*"));
        // The contents are kept unchanged under a marked name, and the warning in the log gives
        // that path, so the user can still recover them.
        Assert.Equal(contents, File.ReadAllText(kept));
        Assert.False(File.Exists(StoreFile));
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(kept, StringComparison.Ordinal));

        // The store must be fully usable after the damage: a new save and restart work as usual.
        LocalStorage.SetValue("a", 1);
        LocalStorage.Save();
        Restart();
        Assert.Equal(1, LocalStorage.GetInt("a"));
    }

    [Fact]
    public void A_save_stopped_before_its_rename_leaves_the_old_file_readable()
    {
        LocalStorage.SetValue("12", new DownloadLicense { id = "old" });
        LocalStorage.Save();
        // What a run killed part-way through the next save leaves: the new text half written beside the file.
        File.WriteAllText(Path.Combine(m_Folder.File("data"), AtomicFile.TemporaryPrefix + new string('0', 32)), """{"12":{"id":"ne""");

        Restart();

        Assert.Equal("old", LocalStorage.GetGenericObject<DownloadLicense>("12")!.id);
        // The half-written temporary file is not mistaken for a damaged store, as only the real
        // file name is read.
        Assert.Empty(Directory.GetFiles(m_Folder.File("data"), "*" + DamagedFile.Marker + "*"));
    }

    [Fact]
    public void Clear_and_delete_change_the_file_only_at_the_next_save_and_reload_reads_it_again()
    {
        LocalStorage.SetValue("a", 1);
        LocalStorage.SetValue("b", 2);
        LocalStorage.Save();

        LocalStorage.DeleteKey("a");
        // Deleting a key that does not exist does nothing and is no error.
        LocalStorage.DeleteKey("missing");
        Assert.False(LocalStorage.HasKey("a"));
        // Reload drops changes that were not saved, so the deleted "a" is back from the file.
        LocalStorage.Reload();
        Assert.True(LocalStorage.HasKey("a"));

        LocalStorage.Clear();
        Assert.Empty(LocalStorage.SavedData);
        // Clear has emptied the memory only. Until Save runs, the file still holds both entries.
        Assert.Equal("""{"a":1,"b":2}""", File.ReadAllText(StoreFile));
        LocalStorage.Save();
        Assert.Equal("{}", File.ReadAllText(StoreFile));
    }

    private void WriteStoreFile(string contents)
    {
        // A test may write the file before any save has run, when the data folder may not exist
        // yet.
        Directory.CreateDirectory(m_Folder.File("data"));
        File.WriteAllText(StoreFile, contents);
    }

    // A new run: the kit's statics start afresh over the same folders.
    private void Restart()
    {
        // The reset has to come first, so that the layout and the sink set below are in place at
        // the next access to the store.
        StaticState.ResetAll();
        AppFolders.Layout = m_Layout;
        Log.SetSinks(m_Log);
    }
}
