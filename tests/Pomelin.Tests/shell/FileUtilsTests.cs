/*
 * Checks the formatting of byte counts and the deletion of folder trees. The deletion tests build
 * real files and links in a temporary folder, and keep a second folder outside the target to show
 * that links are removed without touching what they point to.
 */
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class FileUtilsTests : IDisposable
{
    private readonly TempFolder m_Root = new();

    public void Dispose() => m_Root.Dispose();

    /// <summary>
    /// The unit is chosen before rounding, so 1048575 stays in KB and reads 1024KB. The sign is
    /// kept apart from the size: long.MinValue has a magnitude of 2^63, which does not fit in a
    /// long, and must still read -8EB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1L, "1B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1126L, "1.1KB")]
    // 1.25 and 1.75: ties go to the even tenth.
    [InlineData(1280L, "1.2KB")]
    [InlineData(1792L, "1.8KB")]
    [InlineData(1048575L, "1024KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(209715200L, "200MB")]
    [InlineData(-2048L, "-2KB")]
    [InlineData(1152921504606846976L, "1EB")]
    [InlineData(long.MaxValue, "8EB")]
    [InlineData(long.MinValue, "-8EB")]
    public void Byte_counts_read_in_the_largest_unit_that_keeps_them_at_least_one(long bytes, string expected)
    {
        Assert.Equal(expected, FileUtils.BytesToString(bytes));
    }

    [Fact]
    public void A_folder_tree_goes_without_following_links_out_of_it()
    {
        var outside = Directory.CreateDirectory(m_Root.File("outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        var target = Directory.CreateDirectory(m_Root.File("target")).FullName;
        var nested = Directory.CreateDirectory(Path.Combine(target, "a", "b")).FullName;
        File.WriteAllText(Path.Combine(target, "top.txt"), "x");
        var readOnly = Path.Combine(nested, "read-only.txt");
        File.WriteAllText(readOnly, "x");
        // Windows refuses to delete a read-only file, so the attribute has to be dealt with before
        // the tree can go.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        Directory.CreateSymbolicLink(Path.Combine(nested, "folder-link"), outside);
        File.CreateSymbolicLink(Path.Combine(target, "file-link"), Path.Combine(outside, "keep.txt"));
        // File.Exists is false for a link whose target is missing, so a deletion guided by it
        // would leave this entry behind and the folder not empty.
        File.CreateSymbolicLink(Path.Combine(target, "dangling"), Path.Combine(outside, "nothing"));

        FileUtils.DeleteDirectory(target);

        Assert.False(Directory.Exists(target));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Single(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void A_link_given_as_the_folder_is_only_unlinked()
    {
        var outside = Directory.CreateDirectory(m_Root.File("outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        var link = m_Root.File("link");
        Directory.CreateSymbolicLink(link, outside);

        FileUtils.DeleteDirectory(link);

        // The target folder still exists, so a link left in place would be found here.
        Assert.False(Path.Exists(link));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void A_missing_folder_is_an_error()
    {
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.DeleteDirectory(m_Root.File("none")));
    }
}
