/*
 * Checks FailSafePreferences, which passes changes to an inner store until a write fails and from
 * then on holds them in memory, over what the inner store still has. The contract tests run on a
 * store opened with a fault, so they exercise the in-memory side alone. The other tests mostly
 * wrap FillingStore, which can be made to fail and whose Saved part shows what really reached the
 * file. The last one uses a real SQLite file on a small disk.
 */
using Pomelin.Engine.Storage;
using Pomelin.TestServers.FileSystems;

namespace Pomelin.Engine.Tests.Storage;

/// <summary>The contract held by what a store keeps in memory once saving has stopped.</summary>
public sealed class FailSafePreferencesContractTests : PreferencesContractTests, IDisposable
{
    private readonly TempFolder m_Temp = new();

    public FailSafePreferencesContractTests()
    {
        var notSaving = new StorageFault(m_Temp.Path, StorageAccess.Write, StorageFaultReason.Full, "No space left on device");
        // Passing a fault as the third argument opens the store with saving already stopped.
        Store = new FailSafePreferences(new InMemoryPreferences(), m_Temp.Path, notSaving);
    }

    protected override IPreferences Store { get; }

    public void Dispose() => m_Temp.Dispose();
}

/// <summary>Preferences whose file stops taking writes part-way through a run.</summary>
public sealed class FailSafePreferencesTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>A store whose writes fail, as a full disk makes them, once <see cref="Failing"/> is set.</summary>
    private sealed class FillingStore : IPreferences
    {
        /// <summary>
        /// Stands for the contents of the file; tests read it directly, past the wrapper, to see
        /// what was truly saved.
        /// </summary>
        public InMemoryPreferences Saved { get; } = new();

        public bool Failing { get; set; }

        /// <summary>
        /// Counts attempts, so a refused write is included.
        /// </summary>
        public int Writes { get; private set; }

        /// <summary>
        /// Reads work even while Failing is set, as a full disk can still be read.
        /// </summary>
        public string Get(string key) => Saved.Get(key);

        public bool Has(string key) => Saved.Has(key);

        public void Set(string key, string value) => Write(() => Saved.Set(key, value));

        public void Delete(string key) => Write(() => Saved.Delete(key));

        public void DeleteAll() => Write(Saved.DeleteAll);

        /// <summary>
        /// Every change goes through here. It is counted first, then refused before the change
        /// runs, so a failed write leaves Saved just as it was.
        /// </summary>
        private void Write(Action change)
        {
            Writes++;
            if (Failing)
            {
                throw new PreferencesException("cannot be written", new IOException("No space left on device", 28));
            }
            change();
        }
    }

    [Fact]
    public void The_first_failed_write_stops_saving_is_told_once_and_every_change_is_still_read_back()
    {
        var file = new FillingStore();
        var store = new FailSafePreferences(file, m_Temp.Path);
        var told = new List<StorageFault>();
        store.SavingStopped += told.Add;
        store.Set("saved", "1");
        store.Set("replaced", "old");
        store.Set("deleted", "x");
        store.Set("untouched", "kept");

        file.Failing = true;
        store.Set("replaced", "new");
        // Taken after the first refused write, so an equal count at the end shows that the two
        // later changes never reached the file.
        var writesWhenStopped = file.Writes;
        store.Delete("deleted");
        store.Set("added", "2");

        // Assert.Single fails on no event as well as on a second one.
        Assert.Equal(StorageFaultReason.Full, Assert.Single(told).Reason);
        Assert.Equal(told[0], store.Fault);
        Assert.Equal(writesWhenStopped, file.Writes);
        // The file still holds "deleted", so the store must remember the removal itself, while
        // "untouched" has to read as before although it was not changed after the stop.
        Assert.Equal(("new", false, "2", "kept"),
            (store.Get("replaced"), store.Has("deleted"), store.Get("added"), store.Get("untouched")));
        // The file keeps the last state it took whole.
        Assert.Equal(("old", "x", false), (file.Saved.Get("replaced"), file.Saved.Get("deleted"), file.Saved.Has("added")));
    }

    [Fact]
    public void Delete_all_after_saving_stopped_hides_what_the_file_holds_until_set_again()
    {
        var file = new FillingStore();
        var store = new FailSafePreferences(file, m_Temp.Path);
        store.Set("a", "1");
        store.Set("b", "2");
        file.Failing = true;

        // This call is itself the first write to fail, so the clearing has to take effect in
        // memory even though the file refuses it.
        store.DeleteAll();
        store.Set("b", "3");

        Assert.Equal((false, ""), (store.Has("a"), store.Get("a")));
        Assert.Equal("3", store.Get("b"));
        // The old value is still in the file, so the empty answer above comes from the store
        // hiding it.
        Assert.Equal("1", file.Saved.Get("a"));
    }

    [Fact]
    public void A_store_opened_as_not_saving_never_writes_and_tells_nothing_itself()
    {
        var file = new FillingStore();
        var fault = new StorageFault(m_Temp.Path, StorageAccess.Write, StorageFaultReason.ReadOnly, "Read-only file system");
        var store = new FailSafePreferences(file, m_Temp.Path, fault);
        var told = 0;
        store.SavingStopped += _ => told++;

        store.Set("a", "1");
        store.Delete("b");

        // SavingStopped reports the move from saving to not saving. A store opened with a fault
        // makes no such move, so the count stays 0 and the given fault can be read from Fault.
        Assert.Equal((0, 0, fault), (file.Writes, told, store.Fault));
        Assert.Equal("1", store.Get("a"));
    }

    [Fact]
    public void A_failure_that_is_not_the_stores_passes_on_and_saving_goes_on()
    {
        var store = new FailSafePreferences(new InMemoryPreferences(), m_Temp.Path);

        // An empty key is the caller's mistake and says nothing about the disk, so the exception
        // must reach the caller and must not stop saving.
        Assert.ThrowsAny<ArgumentException>(() => store.Set("", "x"));
        store.Set("a", "1");

        Assert.Null(store.Fault);
    }

    [SmallFileSystemFact]
    public void On_a_disk_that_fills_the_sqlite_file_keeps_what_it_held_and_stays_sound()
    {
        using var disk = SmallFileSystem.Mount(1024);
        var path = Path.Combine(disk.Path, SqlitePreferences.DefaultFileName);
        var before = new string('a', 20_000);
        StorageFault? told = null;
        // The block ends before the file is opened again, so the last check reads the disk and not
        // this store's memory.
        using (var store = new FailSafePreferences(new SqlitePreferences(path), disk.Path))
        {
            store.SavingStopped += f => told = f;
            store.Set("pomelin_my_avatar", before);
            // The disk is filled only after the first value is stored, as that value is the one
            // that must survive.
            disk.Fill();

            // Bigger than anything the disk has left: SQLite gets part of it written before the disk says no.
            store.Set("pomelin_my_avatar", new string('b', 200_000));

            Assert.Equal(StorageFaultReason.Full, told?.Reason);
            // The new value is read back in full from memory, although the file could not take it.
            Assert.Equal(200_000, store.Get("pomelin_my_avatar").Length);
        }
        disk.Free();

        using var reopened = new SqlitePreferences(path);
        Assert.Equal(before, reopened.Get("pomelin_my_avatar"));
    }
}
