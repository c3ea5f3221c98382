using Pomelin.ContentBuilder.Icons;

namespace Pomelin.ContentBuilder;

internal static class Program
{
    /// <summary>
    /// Usage: Pomelin.ContentBuilder [--render-icons] [output folder]; the default folder is the repository's content
    /// folder. With --render-icons it only renders the avatar icons (a window is needed) from the models already there.
    /// </summary>
    private static int Main(string[] args)
    {
        bool renderIcons = args.Contains("--render-icons");
        var folders = args.Where(a => a != "--render-icons").ToArray();
        string output = folders.Length > 0 ? folders[0] : Path.Combine(FindRepositoryRoot(), "content");
        var written = renderIcons ? AvatarIconRenderer.RenderAll(output) : ContentBuild.WriteAll(output);
        foreach (var path in written)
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
