namespace Pomelin.ContentBuilder;

internal static class Program
{
    /// <summary>Usage: Pomelin.ContentBuilder [output folder]; the default is the repository's content folder.</summary>
    private static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "content");
        foreach (var path in ContentBuild.WriteAll(output))
        {
            Console.WriteLine(path);
        }
        return 0;
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pomelin.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Run inside the repository or give the output folder.");
    }
}
