namespace Pomelin.ContentBuilder.Tests;

/// <summary>The repository's content folder, found from the test assembly upwards (the folder holding Pomelin.slnx).</summary>
public static class RepositoryContent
{
    public static string Folder { get; } = Path.Combine(FindRoot(), "content");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Pomelin.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException($"No folder above {AppContext.BaseDirectory} holds Pomelin.slnx.");
    }
}
