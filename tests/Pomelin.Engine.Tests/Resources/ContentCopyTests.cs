namespace Pomelin.Engine.Tests.Resources;

/// <summary>
/// The content folder beside the program is what the app reads by default; it is copied there by the build target the
/// program shares with this test project, so this project's copy stands for the program's.
/// </summary>
public sealed class ContentCopyTests
{
    [Fact]
    public void Every_content_file_is_copied_beside_the_program_byte_for_byte_also_names_that_differ_only_in_case()
    {
        var repository = RepositoryContent.Folder;
        var copied = Path.Combine(AppContext.BaseDirectory, "content");
        var expected = Files(repository);

        // The case pair that once lost one of its files in the copy.
        Assert.Contains("Motions/Normal/human_jump.clip", expected);
        Assert.Contains("Motions/Normal/human_Jump.clip", expected);
        var missing = expected.Where(f => !File.Exists(Path.Combine(copied, f))).ToList();
        Assert.True(missing.Count == 0, "not copied beside the program: " + string.Join(", ", missing));
        var differing = expected.Where(f => !File.ReadAllBytes(Path.Combine(repository, f))
            .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(copied, f)))).ToList();
        Assert.True(differing.Count == 0, "copied with other bytes: " + string.Join(", ", differing));
    }

    private static List<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

}
