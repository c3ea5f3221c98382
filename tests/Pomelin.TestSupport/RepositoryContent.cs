namespace Pomelin.TestSupport;

/// <summary>
/// The repository's own folders, found from the test assembly upwards (the folder holding Pomelin.slnx): its root,
/// the content folder and test-output.
/// </summary>
public static class RepositoryContent
{
    public static string Root { get; } = FindRoot();

    public static string Folder { get; } = Path.Combine(Root, "content");

    public static string File(string relative) => Path.Combine(Folder, relative);

    /// <summary>test-output/<paramref name="name"/> at the root, where tests leave pictures and files to be looked at.</summary>
    public static string OutputFolder(string name)
    {
        var folder = Path.Combine(Root, "test-output", name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>test-output/window/, where window tests save screenshots.</summary>
    public static string ScreenshotFolder => OutputFolder("window");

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
