/*
 * Covers two ways of finding out why a folder cannot be used: StorageFault.Of reads the cause from
 * an exception, and FolderCheck tries the folder itself. The first is driven by a table of
 * exceptions, the second by real folders, a file in the way and a small mounted file system that
 * can be filled or made read-only. FolderCheck.Explain joins the two, taking a failure that is
 * vague by itself and naming the cause the disk shows.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Pomelin.Engine.Storage;
using Pomelin.TestServers.FileSystems;

namespace Pomelin.Engine.Tests.Storage;

/// <summary>What a failure says about its folder, and the check that finds the cause on the disk itself.</summary>
[SupportedOSPlatform("linux")]
public sealed class StorageFaultTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// Each row gives the failure, the access tried and the expected reason. The IOException
    /// numbers are Linux errno values. SQLite's extended codes keep the primary code in the low
    /// byte: 8 | (3 &lt;&lt; 8) is 776, whose low byte 8 means read-only, while 10 | (19 &lt;&lt;
    /// 8) is 4874, whose low byte 10 is a general I/O error and so gives Other. The access matters
    /// too: the same DirectoryNotFoundException means NotAFolder when creating a folder, but Other
    /// when writing.
    /// </summary>
    public static TheoryData<Exception, StorageAccess, StorageFaultReason> Failures => new()
    {
        { new IOException("No space left on device", 28), StorageAccess.Write, StorageFaultReason.Full },
        { new IOException("Disk quota exceeded", 122), StorageAccess.Write, StorageFaultReason.Full },
        { new IOException("Read-only file system", 30), StorageAccess.Write, StorageFaultReason.ReadOnly },
        { new IOException("File exists", 17), StorageAccess.CreateFolder, StorageFaultReason.NotAFolder },
        { new DirectoryNotFoundException("Could not find a part of the path"), StorageAccess.CreateFolder, StorageFaultReason.NotAFolder },
        { new DirectoryNotFoundException("Could not find a part of the path"), StorageAccess.Write, StorageFaultReason.Other },
        { new UnauthorizedAccessException("Access denied"), StorageAccess.Read, StorageFaultReason.NoPermission },
        // As the stores pass them on: the cause is inside.
        { new PreferencesException("cannot be written", new SqliteException("database or disk is full", 13)), StorageAccess.Write, StorageFaultReason.Full },
        { new PreferencesException("cannot be written", new SqliteException("attempt to write a readonly database", 8 | (3 << 8))), StorageAccess.Write, StorageFaultReason.ReadOnly },
        { new ProtectedStoreException("cannot be written", new IOException("No space left on device", 28)), StorageAccess.Write, StorageFaultReason.Full },
        { new PreferencesException("cannot be written", new SqliteException("disk I/O error", 10 | (19 << 8))), StorageAccess.Write, StorageFaultReason.Other },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_read_for_its_cause_and_keeps_the_systems_words(Exception failure, StorageAccess access,
        StorageFaultReason reason)
    {
        var fault = StorageFault.Of("/data/pomelin", access, failure);

        // GetBaseException returns the innermost cause, so a wrapped failure is reported as
        // "database or disk is full" rather than "cannot be written".
        Assert.Equal(new StorageFault("/data/pomelin", access, reason, failure.GetBaseException().Message), fault);
    }

    [Fact]
    public void A_folder_that_can_be_used_passes_the_check_and_is_made_private_when_missing()
    {
        // Neither "a" nor "pomelin" exists yet, so the check has to create a missing parent as
        // well.
        var folder = Path.Combine(m_Temp.Path, "a", "pomelin");

        Assert.Null(FolderCheck.Check(folder));

        // Anything the check writes to try the folder must be gone again afterwards.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// The file sits at the folder's own path in the first case and at its parent in the second.
    /// Both must name the folder that was asked for, not the file in the way.
    /// </summary>
    [Theory]
    [InlineData("pomelin")]
    [InlineData("pomelin/data")]
    public void A_file_in_the_way_of_the_folder_is_found_as_such(string below)
    {
        File.WriteAllText(m_Temp.File("pomelin"), "a file, not a folder");
        var folder = Path.Combine(m_Temp.Path, below);

        var fault = FolderCheck.Check(folder);

        // The null-conditional access turns a missing fault into a tuple of nulls, so the test
        // fails with a readable comparison instead of a NullReferenceException.
        Assert.Equal((folder, StorageAccess.CreateFolder, StorageFaultReason.NotAFolder),
            (fault?.Folder, fault?.Access, fault?.Reason));
    }

    [SmallFileSystemFact]
    public void A_full_disk_and_a_read_only_one_are_found_by_writing_and_leave_nothing_behind()
    {
        using var disk = SmallFileSystem.Mount(256);
        File.WriteAllText(Path.Combine(disk.Path, "kept"), "stored before");

        disk.Fill();
        var full = FolderCheck.Check(disk.Path);
        // Space is freed before the disk turns read-only, so the second result cannot be explained
        // by a full disk.
        disk.Free();
        disk.MakeReadOnly();
        var readOnly = FolderCheck.Check(disk.Path);

        Assert.Equal((StorageAccess.Write, StorageFaultReason.Full), (full?.Access, full?.Reason));
        Assert.Equal((StorageAccess.Write, StorageFaultReason.ReadOnly), (readOnly?.Access, readOnly?.Reason));
        Assert.Equal(new[] { "kept" }, Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
    }

    [SmallFileSystemFact]
    public void Explain_names_the_disks_cause_where_the_failure_itself_does_not()
    {
        using var disk = SmallFileSystem.Mount(256);
        disk.Fill();
        // The table above maps this same error to Other, so the answer Full can come only from
        // trying the disk.
        var vague = new PreferencesException("cannot be written", new SqliteException("disk I/O error", 10 | (19 << 8)));

        var fault = FolderCheck.Explain(disk.Path, StorageAccess.Write, vague);

        Assert.Equal(StorageFaultReason.Full, fault.Reason);
    }
}
