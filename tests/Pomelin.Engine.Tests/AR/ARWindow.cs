namespace Pomelin.Engine.Tests.AR;

/// <summary>Where the AR tests save their pictures: test-output/ar/ at the repository root, to be looked at.</summary>
internal static class ARWindow
{
    public static string OutputFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Pomelin.slnx")))
            {
                folder = folder.Parent;
            }
            return Path.Combine(folder?.FullName ?? Directory.GetCurrentDirectory(), "test-output", "ar");
        }
    }
}
