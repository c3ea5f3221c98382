/*
 * Checks that AtomicFile either replaces a file whole or leaves the old version in place, with no
 * temporary file left beside it. Failures are brought about by a callback that throws and by a
 * small mounted disk that runs full. The remaining tests cover the file mode and the longest
 * allowed name.
 */
using System.Runtime.Versioning;
using Pomelin.Engine.Storage;
using Pomelin.TestServers.FileSystems;

namespace Pomelin.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public class AtomicFileTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void Replaces_the_file_and_leaves_no_temporary_file()
    {
        var path = m_Temp.File("doc.json");
        File.WriteAllText(path, "old");

        // The first character is E6 96 B0 in UTF-8 while a byte-order mark starts with EF, so the
        // first byte tells whether a mark was written.
        AtomicFile.WriteAllText(path, "新しい");

        Assert.Equal("新しい", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(m_Temp.Path));
        // No byte-order mark: readers of stored documents see the JSON from the first byte.
        Assert.Equal((byte)0xE6, File.ReadAllBytes(path)[0]);
    }

    [Fact]
    public void A_failure_part_way_leaves_the_previous_version_readable()
    {
        var path = m_Temp.File("doc.json");
        File.WriteAllText(path, "previous");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes are written before the throw, so a version that wrote straight into the
            // target would already have spoiled it.
            stream.Write("half of the new"u8);
            throw new InvalidOperationException("disk full");
        }));

        Assert.Equal("previous", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(m_Temp.Path));
    }

    [SmallFileSystemFact]
    public void A_disk_that_fills_part_way_leaves_the_previous_version_and_no_temporary_file()
    {
        using var disk = SmallFileSystem.Mount(256);
        var path = Path.Combine(disk.Path, "secrets.json");
        File.WriteAllText(path, "previous");
        // With 128 KiB taken by this file, the 256 KiB write below cannot fit.
        File.WriteAllBytes(Path.Combine(disk.Path, "filler"), new byte[128 * 1024]);

        var failure = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, new byte[256 * 1024]));

        Assert.Equal(StorageFaultReason.Full, StorageFault.Of(disk.Path, StorageAccess.Write, failure).Reason);
        Assert.Equal("previous", File.ReadAllText(path));
        // The order of GetFiles is not fixed, so the names are sorted before they are compared.
        Assert.Equal(new[] { "filler", "secrets.json" }, Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_given_mode_holds_from_creation_on()
    {
        var path = m_Temp.File("secret");
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }, mode);

        Assert.Equal(mode, File.GetUnixFileMode(path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_name_of_the_longest_length_can_be_written()
    {
        // The letter is one byte in UTF-8, so the name has exactly the greatest length. A
        // temporary name made by adding to it would be too long to create.
        var path = m_Temp.File(new string('n', SafePath.MaxFileNameBytes));

        AtomicFile.WriteAllText(path, "x");

        Assert.Equal("x", File.ReadAllText(path));
    }
}
