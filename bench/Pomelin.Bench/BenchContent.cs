/*
 * Searches upwards from the program's folder first, then from the working folder, and takes the
 * nearest directory that holds the solution file.
 */
namespace Pomelin.Bench;

/// <summary>The repository's content folder, found above the benchmark's program or the working folder.</summary>
public static class BenchContent
{
    public static string Folder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Pomelin.slnx")))
                {
                    // Only the solution file is checked; the content folder's own existence is
                    // left to the caller.
                    return Path.Combine(dir.FullName, "content");
                }
            }
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
