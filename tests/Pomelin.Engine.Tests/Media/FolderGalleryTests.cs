/*
 * Covers how FolderGallery saves images and videos into album folders and how it finds the default
 * pictures folder. The test framework makes a new instance of the class for each case, so every
 * case works in its own temporary folder, which Dispose removes. Results are checked on disk, by
 * path and by content.
 */
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Media;

public sealed class FolderGalleryTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-gallery-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public async Task Taken_names_get_a_number_before_the_extension_and_nothing_is_overwritten()
    {
        var gallery = new FolderGallery(m_Folder);
        var red = Solid(new Color32(255, 0, 0, 255));
        var blue = Solid(new Color32(0, 0, 255, 255));

        // Awaited one after another, so it is certain which save finds the name free and which
        // must take _1 and _2.
        var first = await gallery.SaveImageAsync(red, "Pictures", "20260101120000");
        var second = await gallery.SaveImageAsync(blue, "Pictures", "20260101120000");
        var third = await gallery.SaveImageAsync(red, "Pictures", "20260101120000");

        Assert.Equal(Path.Combine(m_Folder, "Pictures", "20260101120000.png"), first);
        Assert.Equal(Path.Combine(m_Folder, "Pictures", "20260101120000_1.png"), second);
        Assert.Equal(Path.Combine(m_Folder, "Pictures", "20260101120000_2.png"), third);
        // The first file still being red after the later saves shows that blue went to a file of
        // its own. One pixel is enough because Solid fills the whole texture, and PNG keeps
        // colours exactly.
        Assert.Equal(new Color32(255, 0, 0, 255), Texture2D.Decode(File.ReadAllBytes(first)).GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), Texture2D.Decode(File.ReadAllBytes(second)).GetPixel(0, 0));
    }

    [Fact]
    public async Task A_video_is_copied_into_its_album_under_its_own_name_and_the_source_stays()
    {
        var source = Path.Combine(m_Folder, "recorded.mp4");
        File.WriteAllBytes(source, [1, 2, 3]);
        // This root does not exist yet, so the save has to create both it and the album folder.
        var gallery = new FolderGallery(Path.Combine(m_Folder, "pictures"));

        var saved = await gallery.SaveVideoAsync(source, "album", "recorded.mp4");
        var again = await gallery.SaveVideoAsync(source, "album", "recorded.mp4");

        Assert.Equal(Path.Combine(m_Folder, "pictures", "album", "recorded.mp4"), saved);
        Assert.EndsWith("recorded_1.mp4", again);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(saved));
        Assert.True(File.Exists(source));
    }

    [Fact]
    public async Task A_failed_write_leaves_no_file_in_the_album()
    {
        var gallery = new FolderGallery(m_Folder);
        var missing = Path.Combine(m_Folder, "no-such-video.mp4");

        await Assert.ThrowsAsync<FileNotFoundException>(() => gallery.SaveVideoAsync(missing, "album", "video.mp4"));

        // GetFiles throws when the folder is missing, so the album must have been created before
        // the copy failed. The search goes through subfolders and takes all names, so a leftover
        // partial file would be found too.
        Assert.Empty(Directory.GetFiles(Path.Combine(m_Folder, "album"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// "$HOME/" names the home folder itself and is passed over for Pictures inside it, as is a
    /// relative path. With null no file is written, which covers a missing user-dirs.dirs.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", "/home/u/Pictures")]
    [InlineData(null, "/home/u/Pictures")]
    public void The_pictures_folder_comes_from_the_user_dirs_file_else_the_home_folder(string? userDirs, string expected)
    {
        if (userDirs is not null)
        {
            File.WriteAllText(Path.Combine(m_Folder, "user-dirs.dirs"), userDirs);
        }

        Assert.Equal(expected, FolderGallery.DefaultPicturesFolder("/home/u", m_Folder).TrimEnd('/'));
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(4, 3);
        // 4 by 3 pixels need exactly 12 colours.
        texture.SetPixels32(Enumerable.Repeat(color, 12).ToArray());
        return texture;
    }
}
