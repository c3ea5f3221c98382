/*
 * Sets out the contract of a preferences store as an abstract test class, whose tests xUnit runs
 * again for each derived class against the Store it supplies. The SQLite class adds what only a
 * file can show: reopening, two connections, damage, setting aside and read-only use. A new
 * instance, and so an empty store, is made for each test. Several SQLite tests close m_Store early
 * and Dispose closes it again, so closing it twice must be harmless.
 */
using Pomelin.Engine.Storage;
using Pomelin.TestServers.FileSystems;

namespace Pomelin.Engine.Tests.Storage;

/// <summary>The contract every preferences store keeps; run against the SQLite file and the in-memory double.</summary>
public abstract class PreferencesContractTests
{
    /// <summary>
    /// Must give the same store each time it is read within a test; a getter that made a new one
    /// would lose values between Set and Get.
    /// </summary>
    protected abstract IPreferences Store { get; }

    [Fact]
    public void A_missing_key_reads_as_empty_and_is_not_there()
    {
        Assert.Equal("", Store.Get("pomelin_user_setting"));
        Assert.False(Store.Has("pomelin_user_setting"));
    }

    [Fact]
    public void Set_replaces_and_delete_removes_one_key()
    {
        Store.Set("pomelin_current_avatar", "first");
        Store.Set("pomelin_current_avatar", "second");
        Store.Set("pomelin_user_setting", "{}");

        Store.Delete("pomelin_user_setting");
        // Deleting a key that was never set must pass without an error.
        Store.Delete("never_set");

        Assert.Equal("second", Store.Get("pomelin_current_avatar"));
        Assert.False(Store.Has("pomelin_user_setting"));
    }

    [Fact]
    public void An_empty_value_is_stored_and_counts_as_present()
    {
        Store.Set("pomelin_login_cache_email", "");

        // Get gives the same empty text for a missing key, so Has is the only way to tell the two
        // apart.
        Assert.True(Store.Has("pomelin_login_cache_email"));
        Assert.Equal("", Store.Get("pomelin_login_cache_email"));
    }

    [Fact]
    public void Delete_all_removes_every_key()
    {
        Store.Set("a", "1");
        Store.Set("b", "2");

        Store.DeleteAll();

        Assert.False(Store.Has("a"));
        Assert.False(Store.Has("b"));
    }

    [Theory]
    [InlineData("'; DROP TABLE preferences; --")]
    [InlineData("キー")]
    public void Keys_are_data_not_SQL(string key)
    {
        // Put into the SQL text as it stands, the first key would end the statement and drop the
        // table; the second covers letters outside ASCII.
        Store.Set(key, "value");

        Assert.Equal("value", Store.Get(key));
        Store.Delete(key);
        Assert.False(Store.Has(key));
    }

    [Fact]
    public void Keys_are_compared_exactly()
    {
        Store.Set("Key", "upper");

        Assert.False(Store.Has("key"));
        Assert.Equal("", Store.Get("key"));
    }

    [Fact]
    public void Values_keep_every_character()
    {
        // Holds both kinds of quote, a line break, a NUL and a character that takes two UTF-16
        // units. A store that ended text at the NUL would lose the tail.
        var value = "[{\"Name\":\"アバター\",\"Quote\":\"it's\"}]\n\0tail \U0001F600";

        Store.Set("pomelin_my_avatar", value);

        Assert.Equal(value, Store.Get("pomelin_my_avatar"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_key_is_refused(string? key)
    {
        // ThrowsAny also accepts derived types, so null may give ArgumentNullException and an
        // empty key a plain ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Store.Get(key!));
        Assert.ThrowsAny<ArgumentException>(() => Store.Set(key!, "x"));
    }
}

public sealed class InMemoryPreferencesTests : PreferencesContractTests
{
    protected override IPreferences Store { get; } = new InMemoryPreferences();
}

public sealed class SqlitePreferencesTests : PreferencesContractTests, IDisposable
{
    private readonly TempFolder m_Temp = new();
    /// <summary>
    /// Kept under its own type because the tests need FilePath and Dispose as well as the shared
    /// interface.
    /// </summary>
    private readonly SqlitePreferences m_Store;

    public SqlitePreferencesTests()
    {
        m_Store = new SqlitePreferences(m_Temp.File(SqlitePreferences.DefaultFileName));
    }

    protected override IPreferences Store => m_Store;

    public void Dispose()
    {
        // The store is closed before its folder is deleted, so that no open connection is left on
        // removed files.
        m_Store.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        m_Store.Set("pomelin_user_account", "{\"AccountName\":\"Anonymous\"}");
        m_Store.Dispose();

        // FilePath can still be read after the store has been disposed.
        using var reopened = new SqlitePreferences(m_Store.FilePath);

        Assert.Equal("{\"AccountName\":\"Anonymous\"}", reopened.Get("pomelin_user_account"));
    }

    [Fact]
    public void The_file_uses_write_ahead_logging()
    {
        m_Store.Set("a", "1");

        // SQLite normally removes the log when the last connection closes, so this has to be
        // checked while m_Store is open.
        Assert.True(File.Exists(m_Store.FilePath + "-wal"));
    }

    [Fact]
    public async Task Two_stores_on_one_file_write_at_once_without_losing_a_value()
    {
        // Two connections on one file lock each other as two processes would.
        using var other = new SqlitePreferences(m_Store.FilePath);
        const int Writes = 200;

        // The two writers use different prefixes and never touch the same key, so a missing value
        // can only be a lost write.
        await Task.WhenAll(
            Task.Run(() => WriteMany(m_Store, "first", Writes)),
            Task.Run(() => WriteMany(other, "second", Writes)));

        for (var i = 0; i < Writes; i++)
        {
            // Each value is read through the connection that did not write it, which shows it
            // reached the shared file.
            Assert.Equal(i.ToString(), other.Get("first_" + i));
            Assert.Equal(i.ToString(), m_Store.Get("second_" + i));
        }
    }

    [Fact]
    public void A_file_that_is_no_database_gives_an_error_naming_it_and_is_left_alone()
    {
        var path = m_Temp.File("broken.sqlite");
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The bytes lack
        // SQLite's header, and the file is not empty, since SQLite would take an empty one for a
        // new database.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, garbage);

        var error = Assert.Throws<PreferencesException>(() => new SqlitePreferences(path));

        Assert.Contains(path, error.Message);
        Assert.Equal(garbage, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The texts choose the branch in the test below: "no database" writes plain garbage, and
    /// anything else a database with a spoiled page.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "no database", "a damaged page" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_as_damaged_when_opened(string damage)
    {
        var path = m_Temp.File("damaged.sqlite");
        if (damage == "no database")
        {
            File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            WriteDatabaseWithADamagedPage(path);
        }

        var error = Assert.Throws<PreferencesException>(() => new SqlitePreferences(path));

        Assert.True(error.IsDamaged, error.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_not_taken_for_a_damaged_one()
    {
        var path = m_Temp.File("folder.sqlite");
        // A folder at the path makes the open fail without saying anything about damaged contents.
        Directory.CreateDirectory(path);

        var error = Assert.Throws<PreferencesException>(() => new SqlitePreferences(path));

        Assert.False(error.IsDamaged, error.Message);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_its_log_under_a_dated_name_and_never_over_another()
    {
        // With the clock standing still both calls get the same time stamp, so the second one has
        // to find another name.
        WallClock.Current = new ManualWallClock(new DateTime(2025, 3, 4, 5, 6, 7));
        var path = m_Temp.File("damaged.sqlite");
        try
        {
            File.WriteAllText(path, "first");
            File.WriteAllText(path + "-wal", "first log");
            // Moves the log along with the database, which leaves the path free for the next file.
            var first = SqlitePreferences.SetAside(path);
            File.WriteAllText(path, "second");
            var second = SqlitePreferences.SetAside(path);

            Assert.Equal(path + ".damaged-20250304T050607Z", first);
            // The name was taken by the first file, so "-2" is added and the first file keeps its
            // contents, as the next check shows.
            Assert.Equal(path + ".damaged-20250304T050607Z-2", second);
            Assert.Equal(("first", "first log", "second"),
                (File.ReadAllText(first), File.ReadAllText(first + "-wal"), File.ReadAllText(second)));
            Assert.False(File.Exists(path) || File.Exists(path + "-wal"));
            // After the setting aside, the same path opens as a new, empty database.
            using var fresh = new SqlitePreferences(path);
            Assert.False(fresh.Has("a"));
        }
        finally
        {
            // The clock is static, so without the reset other tests would go on with the fixed
            // time.
            StaticState.ResetAll();
        }
    }

    // Enough rows for several pages, then a page past the first overwritten: the file still opens, but reading
    // that page finds the damage.
    private static void WriteDatabaseWithADamagedPage(string path)
    {
        // Closing the store first moves the log's contents into the main file, so the length and
        // the pages below are the final ones.
        using (var store = new SqlitePreferences(path))
        {
            for (var i = 0; i < 50; i++)
            {
                store.Set("key_" + i, new string('x', 1000));
            }
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // Fifty values of 1000 characters come to about 50,000 bytes, well over the 16,384 asked
        // for, so the page overwritten below lies inside the file.
        Assert.True(file.Length > 4 * 4096, "the database has too few pages");
        // Byte 12,288 begins the fourth page when pages are 4096 bytes. The first page with the
        // file header stays whole.
        file.Position = 3 * 4096;
        file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
    }

    [Fact]
    public void Opened_read_only_it_reads_what_was_stored_and_refuses_writes()
    {
        m_Store.Set("pomelin_user_setting", "{\"UserSettingSpeed\":2}");
        m_Store.Dispose();

        using var reader = SqlitePreferences.OpenReadOnly(m_Store.FilePath);

        Assert.Equal("{\"UserSettingSpeed\":2}", reader.Get("pomelin_user_setting"));
        // The refusal must come as the store's own exception type, not as the SQLite library's.
        Assert.Throws<PreferencesException>(() => reader.Set("pomelin_user_setting", "{}"));
    }

    [Fact]
    public void A_missing_file_is_not_made_by_a_read_only_open()
    {
        var path = m_Temp.File("missing.sqlite");

        var error = Assert.Throws<PreferencesException>(() => SqlitePreferences.OpenReadOnly(path));

        // A missing file must not be reported as a damaged one, and the failed open must not leave
        // an empty file behind, as an ordinary SQLite open would.
        Assert.False(error.IsDamaged);
        Assert.False(File.Exists(path));
    }

    // A cleanly closed file has no write-ahead log beside it; one whose writer was killed still has it, with the
    // latest changes in it.
    [SmallFileSystemFact]
    public void On_a_read_only_disk_the_file_is_read_with_or_without_its_log()
    {
        using var disk = SmallFileSystem.Mount(1024);
        var closed = Path.Combine(disk.Path, "closed.sqlite");
        using (var store = new SqlitePreferences(closed))
        {
            store.Set("a", "closed");
        }
        // m_Store stays open, so the change is still in the log when the files are copied, which
        // is the state a killed writer leaves.
        m_Store.Set("a", "in the log");
        var killed = Path.Combine(disk.Path, "killed.sqlite");
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Copy(m_Store.FilePath + suffix, killed + suffix);
        }
        // If the log were empty, the main file alone could supply the value and the test would
        // show nothing about reading a log.
        Assert.True(new FileInfo(killed + "-wal").Length > 0, "the copied log is empty");
        // Comes after all files are in place, as nothing can be written from here on. The opens
        // below therefore have to manage without creating any file.
        disk.MakeReadOnly();

        using var fromClosed = SqlitePreferences.OpenReadOnly(closed);
        using var fromKilled = SqlitePreferences.OpenReadOnly(killed);

        Assert.Equal(("closed", "in the log"), (fromClosed.Get("a"), fromKilled.Get("a")));
    }

    [Fact]
    public void Use_after_dispose_is_refused()
    {
        m_Store.Dispose();

        // A closed store gives ObjectDisposedException, which sets misuse apart from the
        // PreferencesException of a failing file.
        Assert.Throws<ObjectDisposedException>(() => m_Store.Get("a"));
    }

    /// <summary>
    /// Writes the keys prefix_0 to prefix_(count - 1), each holding its own number, so a reader can
    /// work out the expected value from the key.
    /// </summary>
    private static void WriteMany(IPreferences store, string prefix, int count)
    {
        for (var i = 0; i < count; i++)
        {
            store.Set(prefix + "_" + i, i.ToString());
        }
    }
}
