/*
 * Runs ContentBuild.WriteAll into a temporary folder and holds the result against the repository's
 * content folder, by hash and by total size. WriteAll returns relative paths, which name the same
 * file in both folders. The icons are not built here; their test only opens the committed
 * pictures.
 */
using System.Security.Cryptography;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>The committed content is exactly what the builder makes today.</summary>
public sealed class DeterminismTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so builds that run side by side
    /// cannot mix their files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "pomelin-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The icon test never builds, so the folder may not exist, and Delete would throw on a
        // missing one.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void A_fresh_build_matches_the_committed_files_byte_for_byte()
    {
        var written = ContentBuild.WriteAll(m_Folder);

        // An empty build would have no differences and would pass the comparison below.
        Assert.NotEmpty(written);
        // Differences are collected rather than asserted one by one, so a single failure lists
        // every file to rebuild.
        var differences = new List<string>();
        foreach (var relative in written)
        {
            string committed = Path.Combine(RepositoryContent.Folder, relative);
            if (!File.Exists(committed))
            {
                differences.Add(relative + " (not committed)");
            }
            else if (Hash(committed) != Hash(Path.Combine(m_Folder, relative)))
            {
                differences.Add(relative);
            }
        }
        Assert.True(differences.Count == 0,
            "Rebuild the content (dotnet run --project tools/Pomelin.ContentBuilder) and commit it; differing: " + string.Join(", ", differences));
    }

    [Fact]
    public void The_generated_content_stays_small()
    {
        long total = ContentBuild.WriteAll(m_Folder).Sum(f => new FileInfo(Path.Combine(m_Folder, f)).Length);
        // The limit is 20 MiB, or 20,971,520 bytes, over all the files of one build.
        Assert.True(total < 20L * 1024 * 1024, $"{total} bytes of generated content");
    }

    /// <summary>
    /// The avatar icons are GPU renders (--render-icons) and differ by a few pixel values between GL drivers, so they
    /// are not hashed: each must be there, decode, and be the icon size.
    /// </summary>
    [Fact]
    public void The_rendered_avatar_icons_are_committed_at_the_icon_size()
    {
        foreach (var avatar in Humanoid.OfficialAvatars.All)
        {
            string path = Path.Combine(RepositoryContent.Folder, Icons.AvatarIconRenderer.IconPath(avatar) + ".png");
            Assert.True(File.Exists(path), path + " is missing: run the builder with --render-icons");
            // Decode returns null for data it cannot read, which the next assertion catches.
            using var bitmap = SkiaSharp.SKBitmap.Decode(path);
            Assert.NotNull(bitmap);
            Assert.Equal((Icons.AvatarIconRenderer.Size, Icons.AvatarIconRenderer.Size), (bitmap.Width, bitmap.Height));
        }
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
