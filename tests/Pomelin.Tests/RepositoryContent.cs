namespace Pomelin.Tests;

/// <summary>The repository's content folder, found from the test assembly upwards (the folder holding Pomelin.slnx).</summary>
public static class RepositoryContent
{
    public static string Folder { get; } = Path.Combine(FindRoot(), "content");

    public static string File(string relative) => Path.Combine(Folder, relative);

    /// <summary>test-output/window/ beside the content folder, where window tests save screenshots to be looked at.</summary>
    public static string ScreenshotFolder
    {
        get
        {
            var folder = Path.Combine(Path.GetDirectoryName(Folder)!, "test-output", "window");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(folder.FullName, "Pomelin.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException($"No folder above {AppContext.BaseDirectory} holds Pomelin.slnx.");
    }
}
