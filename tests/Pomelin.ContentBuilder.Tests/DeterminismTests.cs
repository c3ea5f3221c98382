using System.Security.Cryptography;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>The committed content is exactly what the builder makes today.</summary>
public sealed class DeterminismTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "pomelin-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void A_fresh_build_matches_the_committed_files_byte_for_byte()
    {
        var written = ContentBuild.WriteAll(m_Folder);

        Assert.NotEmpty(written);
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
        Assert.True(total < 20L * 1024 * 1024, $"{total} bytes of generated content");
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
