/*
 * Checks how AvatarFileHelper copies picked files into the persistent-data folder and extracts a
 * VRM from a ZIP archive. Each test gets its own temporary root, with the application folders
 * redirected below it and the clock held still, so paths and names can be compared exactly. Picked
 * and Zip create the input files there. Several tests also check that a refused or failed call
 * leaves nothing behind, by listing the target folder afterwards.
 */
using System.IO.Compression;
using System.Runtime.Versioning;
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Files;

/// <summary>Picked files copied into the persistent-data folder, and the VRM taken out of a ZIP archive.</summary>
[SupportedOSPlatform("linux")]
public sealed class AvatarFileStorageTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-avatar-files-").FullName;

    public AvatarFileStorageTests()
    {
        // Both settings are static and must be in place before a test calls the helper, or it
        // would work on the user's own folders and the current time.
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        WallClock.Current = new ManualWallClock(new DateTime(2024, 3, 2, 14, 3, 9, DateTimeKind.Local).ToUniversalTime());
    }

    public void Dispose()
    {
        // The static layout is reset before the folder it points to is deleted.
        StaticState.ResetAll();
        Directory.Delete(m_Root, recursive: true);
    }

    private string Picked(string name, string contents)
    {
        var folder = Directory.CreateDirectory(Path.Combine(m_Root, "picked")).FullName;
        var path = Path.Combine(folder, name);
        // A second call with the same name overwrites the picked file, so a saved copy must not
        // depend on it.
        File.WriteAllText(path, contents);
        return path;
    }

    private string Zip(params (string Name, string Contents)[] entries)
    {
        var path = Path.Combine(m_Root, "archive.zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, contents) in entries)
        {
            // The writer is disposed at the end of each pass, because an archive in Create mode
            // allows only one open entry at a time. The archive itself is completed when the
            // method returns.
            using var writer = new StreamWriter(archive.CreateEntry(name).Open());
            writer.Write(contents);
        }
        return path;
    }

    [Fact]
    public void A_picked_file_is_copied_under_its_time_stamped_name()
    {
        var saved = AvatarFileHelper.SaveFile(Picked("Robot.fbx", "fbx data"));

        Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, "Robot_20240302140309.fbx"), saved.FullName);
        Assert.Equal("fbx data", File.ReadAllText(saved.FullName));
        // Exactly one file may exist, so a leftover partial or temporary file would fail here.
        Assert.Single(Directory.GetFiles(AppFolders.PersistentDataPath));
    }

    [Fact]
    public void Saving_twice_within_one_second_keeps_both_files_under_different_names()
    {
        var first = AvatarFileHelper.SaveFile(Picked("Robot.fbx", "first"));
        // The clock stands still, so both saves get the same stamp and the second needs the suffix
        // _1. The contents show that the first copy was not overwritten.
        var second = AvatarFileHelper.SaveFile(Picked("Robot.fbx", "second"));

        Assert.Equal("Robot_20240302140309_1.fbx", second.Name);
        Assert.Equal("first", File.ReadAllText(first.FullName));
        Assert.Equal("second", File.ReadAllText(second.FullName));
    }

    [Fact]
    public void A_missing_picked_file_fails_and_leaves_nothing_behind()
    {
        Assert.Throws<FileNotFoundException>(() => AvatarFileHelper.SaveFile(Path.Combine(m_Root, "gone.vrm")));

        Assert.Empty(Directory.GetFiles(AppFolders.PersistentDataPath));
    }

    [Fact]
    public void A_very_long_name_is_shortened_so_the_time_stamp_still_fits()
    {
        // The picked name has 254 characters and the stamp adds 15, making 269. The name is plain
        // ASCII, so its length in characters equals its length in bytes, which is what the limit
        // counts.
        var saved = AvatarFileHelper.SaveFile(Picked(new string('a', 250) + ".vrm", "x"));

        Assert.EndsWith("_20240302140309.vrm", saved.Name, StringComparison.Ordinal);
        Assert.True(saved.Name.Length <= SafePath.MaxFileNameBytes);
    }

    [Fact]
    public void The_first_vrm_outside_the_resource_fork_folder_is_extracted_under_its_archive_name_into_a_private_folder()
    {
        // The first entry has the right extension but lies in __MACOSX, and the second is no VRM,
        // so the third must be chosen. The last one shows that the search stops at the first
        // match.
        var zip = Zip(("__MACOSX/._body.vrm", "fork"), ("readme.txt", "hi"), ("body/body.vrm", "vrm data"), ("other.vrm", "later"));

        Assert.True(AvatarFileHelper.TryGetVrmInZip(zip, out var vrm));
        Assert.True(AvatarFileHelper.TryGetVrmInZip(zip, out var again));

        // Going up two levels from body/body.vrm reaches the folder made for this extraction,
        // which must lie directly in the cache folder and be open to its owner only. The second
        // extraction gets a different path.
        var folder = Path.GetDirectoryName(Path.GetDirectoryName(vrm))!;
        Assert.Equal(AppFolders.TemporaryCachePath, Path.GetDirectoryName(folder));
        Assert.Equal(Path.Combine(folder, "body", "body.vrm"), vrm);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal("vrm data", File.ReadAllText(vrm));
        Assert.NotEqual(vrm, again);

        // Once kept elsewhere, the extracted file goes with its folder; a file that is not one is left alone.
        var kept = AvatarFileHelper.SaveFile(vrm);
        // Deletion has to remove the surrounding folders too, since the cache must end up empty.
        // The saved copy lies outside the cache, so the same call must leave it in place.
        AvatarFileHelper.DeleteExtractedVrm(vrm);
        AvatarFileHelper.DeleteExtractedVrm(again);
        AvatarFileHelper.DeleteExtractedVrm(kept.FullName);
        Assert.Empty(Directory.EnumerateFileSystemEntries(AppFolders.TemporaryCachePath));
        Assert.Equal("vrm data", File.ReadAllText(kept.FullName));
    }

    [Theory]
    [InlineData("archive.zip")]
    [InlineData("archive.glb")]
    public void Without_a_vrm_entry_or_a_zip_path_there_is_none(string name)
    {
        // None of these entries counts: one has another extension, one lies in the resource fork
        // folder, and one is a directory whose name merely ends in .vrm.
        var zip = Zip(("model.fbx", "fbx"), ("__MACOSX/model.vrm", "fork"), ("folder.vrm/", ""));
        var path = Path.Combine(m_Root, name);
        // For archive.zip source and target are the same path, so the file stays where it is; the
        // other case gives a real archive a different extension.
        File.Move(zip, path, overwrite: true);

        Assert.False(AvatarFileHelper.TryGetVrmInZip(path, out var vrm));
        Assert.Equal("", vrm);
    }

    [Theory]
    [InlineData("../escape.vrm")]
    [InlineData("a/../../escape.vrm")]
    [InlineData("/tmp/escape.vrm")]
    public void An_entry_name_that_leaves_the_cache_folder_is_refused_and_nothing_is_written(string entry)
    {
        var zip = Zip((entry, "evil"));

        // The refusal is an exception and not a false result, so a caller can tell it from an
        // archive without a VRM.
        Assert.Throws<UnsafePathException>(() => AvatarFileHelper.TryGetVrmInZip(zip, out _));

        // This is where ../escape.vrm would land if it were resolved against the cache folder. The
        // cache is checked as well, so not even an empty extraction folder may remain.
        Assert.False(File.Exists(Path.Combine(m_Root, "escape.vrm")));
        Assert.False(File.Exists("/tmp/escape.vrm"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(AppFolders.TemporaryCachePath));
    }

    [Fact]
    public void A_broken_archive_is_an_error()
    {
        var path = Path.Combine(m_Root, "broken.zip");
        // The extension passes as a ZIP, so the failure has to come from reading the contents.
        File.WriteAllText(path, "not a zip");

        Assert.Throws<InvalidDataException>(() => AvatarFileHelper.TryGetVrmInZip(path, out _));
    }

    [Fact]
    public void An_entry_that_unpacks_to_far_more_than_its_packed_size_is_refused()
    {
        var path = Path.Combine(m_Root, "bomb.zip");
        // The block closes the entry and then the archive, so the file is complete before it is
        // read. 64 MiB of zeros deflate to a tiny fraction of their size, which gives the extreme
        // ratio the test needs.
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using var stream = archive.CreateEntry("bomb.vrm", CompressionLevel.SmallestSize).Open();
            stream.Write(new byte[64 * 1024 * 1024]);
        }

        Assert.Throws<InvalidDataException>(() => AvatarFileHelper.TryGetVrmInZip(path, out _));

        // The refusal must also leave no partly written file or folder in the cache.
        Assert.Empty(Directory.EnumerateFileSystemEntries(AppFolders.TemporaryCachePath));
    }
}
