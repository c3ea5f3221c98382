/*
 * Tests the protected stores: first through one shared contract, then through what is particular
 * to the file store and to the factory that picks a store. The abstract base class holds the
 * contract's facts, and xUnit runs them again for each concrete subclass, which supplies the
 * store. A new class instance is built for each test, so a test starts with its own store and, in
 * the file and factory classes, with its own temporary folder. Those two classes also touch static
 * state (the clock, the log sinks), so their Dispose methods call StaticState.ResetAll before
 * removing the folder.
 */
using System.Runtime.Versioning;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Tests.Storage;

/// <summary>The contract every protected store keeps.</summary>
public abstract class ProtectedStoreContractTests
{
    /// <summary>
    /// Must give the same store at each read within one test, because the facts write through one
    /// access and read back through the next.
    /// </summary>
    protected abstract IProtectedStore Store { get; }

    [Fact]
    public async Task A_missing_secret_reads_as_null()
    {
        Assert.Null(await Store.GetAsync("pomelin_login_cookie"));
    }

    [Fact]
    public async Task Set_replaces_and_delete_removes_one_secret()
    {
        await Store.SetAsync("pomelin_login_cookie", "session=1");
        await Store.SetAsync("pomelin_login_cookie", "session=2");
        await Store.SetAsync("hosting_token", "token");

        // Both deletes run after the writes, so the assertions also show that they leave the other
        // key alone. Deleting a key that was never set has to complete quietly: nothing here
        // catches an exception, so one would fail the test.
        await Store.DeleteAsync("hosting_token");
        await Store.DeleteAsync("never_set");

        Assert.Equal("session=2", await Store.GetAsync("pomelin_login_cookie"));
        Assert.Null(await Store.GetAsync("hosting_token"));
    }

    [Fact]
    public async Task Secrets_keep_every_character()
    {
        // Collects what a careless format would break: percent escapes, separators, a newline,
        // quotes, Japanese text and U+1F511, which lies outside the basic plane and takes two
        // chars in a .NET string.
        const string Secret = "_session=a%3D%3D; path=/; HttpOnly\n\"トークン\" \U0001F511";

        await Store.SetAsync("k", Secret);

        Assert.Equal(Secret, await Store.GetAsync("k"));
    }
}

public sealed class InMemoryProtectedStoreTests : ProtectedStoreContractTests
{
    /// <summary>
    /// The initializer runs once per instance, so the whole test shares one store. Written as an
    /// expression body, the property would build an empty store at each access and lose what was
    /// set.
    /// </summary>
    protected override IProtectedStore Store { get; } = new InMemoryProtectedStore();
}

[SupportedOSPlatform("linux")]
public sealed class FileProtectedStoreTests : ProtectedStoreContractTests, IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly FileProtectedStore m_Store;

    public FileProtectedStoreTests()
    {
        // The store gets a subfolder that is not created here, so the tests can see whether a call
        // makes it and with which permissions.
        m_Store = new FileProtectedStore(Path.Combine(m_Temp.Path, "protected"));
    }

    protected override IProtectedStore Store => m_Store;

    public void Dispose()
    {
        // One test replaces the static WallClock.Current, which outlives the test instance.
        // Resetting here rather than at the end of that test also covers a failed assertion.
        StaticState.ResetAll();
        m_Temp.Dispose();
    }

    /// <summary>
    /// Writes one after another, giving key first_0 the value first-0 and so on. With the prefix
    /// and index in both, a reader notices a lost write as well as a value that ended up under the
    /// wrong key.
    /// </summary>
    private static async Task WriteMany(IProtectedStore store, string prefix, int count)
    {
        for (var i = 0; i < count; i++)
        {
            await store.SetAsync(prefix + "_" + i, prefix + "-" + i);
        }
    }

    [Fact]
    public async Task Only_the_user_can_enter_the_folder_and_read_the_file()
    {
        var folder = Path.GetDirectoryName(m_Store.FilePath)!;
        Directory.CreateDirectory(folder);
        // The bits are octal 755, so the folder starts out open for others to list and enter. The
        // check below then holds only if SetAsync tightens a folder that already exists, not just
        // one it makes itself.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);

        await m_Store.SetAsync("pomelin_login_cookie", "session=1");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(folder));
        // The secrets and the writers' lock, nothing else.
        var files = new[] { m_Store.FilePath, Path.Combine(folder, FileProtectedStore.LockFileName) };
        // Both sides are sorted because GetFiles promises no order. Exact equality also rules out
        // a temporary file left behind by the write.
        Assert.Equal(files.Order(), Directory.GetFiles(folder).Order());
        Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }

    [Fact]
    public async Task Secrets_survive_a_new_store_on_the_same_folder()
    {
        await m_Store.SetAsync("hosting_token", "abc");

        var again = new FileProtectedStore(Path.GetDirectoryName(m_Store.FilePath)!);

        Assert.Equal("abc", await again.GetAsync("hosting_token"));
    }

    [Fact]
    public async Task A_damaged_file_gives_an_error_naming_it_without_its_contents_and_is_kept()
    {
        await m_Store.SetAsync("pomelin_login_cookie", "session=1");
        // Cut off inside a string value, so it cannot be parsed as JSON, while the word hunter2
        // stays easy to search for in the errors.
        var damaged = "{\"pomelin_login_cookie\":\"hunter2-secret";
        File.WriteAllText(m_Store.FilePath, damaged);

        var read = await Assert.ThrowsAsync<ProtectedStoreException>(() => m_Store.GetAsync("pomelin_login_cookie"));
        // A write must fail too. If it took the unreadable file for an empty one, it would replace
        // the text that the last assertion expects to find unchanged.
        var write = await Assert.ThrowsAsync<ProtectedStoreException>(() => m_Store.SetAsync("other", "x"));

        Assert.Contains(m_Store.FilePath, read.Message);
        // Concatenation calls ToString on the inner exceptions, so their messages and nested
        // causes are searched as well; a null one adds nothing.
        Assert.DoesNotContain("hunter2", read.Message + read.InnerException + write.Message + write.InnerException);
        Assert.Equal(damaged, File.ReadAllText(m_Store.FilePath));
    }

    [Fact]
    public async Task A_damaged_file_set_aside_is_kept_under_a_dated_name_and_the_store_starts_empty()
    {
        // Fixes the time that goes into the new name: 5:06:07 on 4 March 2025 becomes
        // 20250304T050607Z.
        WallClock.Current = new ManualWallClock(new DateTime(2025, 3, 4, 5, 6, 7));
        Directory.CreateDirectory(Path.GetDirectoryName(m_Store.FilePath)!);
        File.WriteAllText(m_Store.FilePath, "{\"pomelin_login_cookie\":");
        var read = await Assert.ThrowsAsync<ProtectedStoreException>(() => m_Store.GetAsync("pomelin_login_cookie"));

        var kept = m_Store.SetAsideDamagedFile();

        Assert.True(read.IsDamaged);
        Assert.Equal(m_Store.FilePath + ".damaged-20250304T050607Z", kept);
        Assert.Equal("{\"pomelin_login_cookie\":", File.ReadAllText(kept!));
        // With the damaged file moved away, the same store instance reads the key as missing
        // instead of throwing, and can write again.
        Assert.Null(await m_Store.GetAsync("pomelin_login_cookie"));
        await m_Store.SetAsync("pomelin_login_cookie", "session=new");
        Assert.Equal("session=new", await m_Store.GetAsync("pomelin_login_cookie"));
    }

    [Fact]
    public async Task Two_stores_on_one_folder_writing_at_once_lose_no_secret()
    {
        // The two share nothing but the folder, as two processes would.
        var other = new FileProtectedStore(Path.GetDirectoryName(m_Store.FilePath)!);
        const int Writes = 100;

        // Task.Run puts the loops on pool threads so that they can overlap. Both stores keep all
        // secrets in one file, so each write must preserve the other's keys; a rewrite based on a
        // copy read too early would drop some of them.
        await Task.WhenAll(
            Task.Run(() => WriteMany(m_Store, "first", Writes)),
            Task.Run(() => WriteMany(other, "second", Writes)));

        // A third store reads all 200 secrets back, so nothing remembered by either writer can
        // hide a loss.
        var again = new FileProtectedStore(Path.GetDirectoryName(m_Store.FilePath)!);
        for (var i = 0; i < Writes; i++)
        {
            Assert.Equal("first-" + i, await again.GetAsync("first_" + i));
            Assert.Equal("second-" + i, await again.GetAsync("second_" + i));
        }
    }

    [Fact]
    public async Task A_killed_writers_temporary_file_with_an_old_cookie_is_gone_after_the_sign_out()
    {
        await m_Store.SetAsync("pomelin_login_cookie", "session=old");
        var folder = Path.GetDirectoryName(m_Store.FilePath)!;
        // What a writer killed between writing and renaming leaves.
        var stale = Path.Combine(folder, AtomicFile.TemporaryPrefix + Guid.NewGuid().ToString("N"));
        File.WriteAllText(stale, "{\"pomelin_login_cookie\":\"session=old\"}");

        // The delete has two things to remove: the key in the store's own file and the leftover
        // that still holds the old session.
        await m_Store.DeleteAsync("pomelin_login_cookie");

        Assert.False(File.Exists(stale));
        Assert.All(Directory.GetFiles(folder), f => Assert.DoesNotContain("session=old", File.ReadAllText(f)));
    }

    [Fact]
    public void Removing_leftovers_takes_only_temporary_rewrites_and_makes_no_folder()
    {
        var missing = new FileProtectedStore(m_Temp.File("never-made"));
        // The folder does not exist at this point, so the cleanup must neither throw nor create
        // it.
        missing.RemoveLeftovers();
        Assert.False(Directory.Exists(m_Temp.File("never-made")));

        var folder = Path.GetDirectoryName(m_Store.FilePath)!;
        Directory.CreateDirectory(folder);
        var stale = Path.Combine(folder, AtomicFile.TemporaryPrefix + Guid.NewGuid().ToString("N"));
        // Files the cleanup must spare: the store's own file and two near misses, one with a word
        // where the GUID would be and one whose name starts without a dot.
        var kept = new[] { m_Store.FilePath, Path.Combine(folder, ".tmp-notes"), Path.Combine(folder, "tmp-" + Guid.NewGuid().ToString("N")) };
        foreach (var file in kept.Append(stale))
        {
            File.WriteAllText(file, "{}");
        }

        m_Store.RemoveLeftovers();

        Assert.False(File.Exists(stale));
        // The second argument is the failure message, so a failing test names the file that went
        // missing.
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public async Task Nothing_is_written_until_a_secret_is_set()
    {
        Assert.Null(await m_Store.GetAsync("k"));
        // Like the read above, deleting an absent key has to work without the folder and must not
        // create it.
        await m_Store.DeleteAsync("k");

        Assert.False(Directory.Exists(Path.GetDirectoryName(m_Store.FilePath)));
    }
}

[SupportedOSPlatform("linux")]
public sealed class ProtectedStoreFactoryTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly CapturingLogSink m_Log = new();

    public ProtectedStoreFactoryTests()
    {
        // The sinks are static, so the capturing one is installed before the test body runs and
        // stays until Dispose resets it.
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Temp.Dispose();
    }

    [Fact]
    public async Task The_Secret_Service_is_chosen_when_the_bus_offers_it()
    {
        // Stays null unless the factory calls the probe, so the final comparison shows both that
        // the probe was asked and with which address.
        string? asked = null;

        var store = await ProtectedStoreFactory.CreateAsync("unix:path=/run/user/1/bus", m_Temp.Path, address =>
        {
            asked = address;
            return Task.FromResult(true);
        });

        Assert.IsType<SecretServiceProtectedStore>(store);
        Assert.Equal("unix:path=/run/user/1/bus", asked);
    }

    [Fact]
    public async Task The_private_file_is_chosen_when_the_bus_does_not_offer_it()
    {
        var store = await ProtectedStoreFactory.CreateAsync("unix:path=/run/user/1/bus", m_Temp.Path,
            _ => Task.FromResult(false));

        var file = Assert.IsType<FileProtectedStore>(store);
        Assert.Equal(Path.Combine(m_Temp.Path, FileProtectedStore.FileName), file.FilePath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Without_a_session_bus_the_file_is_chosen_and_no_bus_is_asked(string? address)
    {
        // The stub throws instead of answering: with a null or empty address there is no bus to
        // ask, and the factory should settle on the file without calling it.
        var store = await ProtectedStoreFactory.CreateAsync(address, m_Temp.Path,
            _ => throw new InvalidOperationException("no bus to ask"));

        Assert.IsType<FileProtectedStore>(store);
    }

    /// <summary>
    /// Three ways of having no bus: no address, a well-formed address with nothing behind it, and
    /// text that is no address. Each must come out as false rather than as an exception, because
    /// false is the answer on which the factory falls back to the file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/pomelin-test-bus")]
    [InlineData("not an address")]
    public async Task The_probe_answers_no_for_a_missing_or_unreachable_bus(string? address)
    {
        Assert.False(await SecretServiceProbe.IsOfferedAsync(address));
    }

    [Fact]
    public async Task Secrets_set_through_the_chosen_store_reach_no_log_line()
    {
        // The null address leads to the file store, so the set and the get below do real work
        // while the sink is listening.
        var store = await ProtectedStoreFactory.CreateAsync(null, m_Temp.Path, _ => Task.FromResult(false));

        await store.SetAsync("pomelin_login_cookie", "session=very-secret");
        await store.GetAsync("pomelin_login_cookie");

        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("very-secret"));
    }
}
