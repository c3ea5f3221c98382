namespace Pomelin.Engine.Tests.Bundles;

/// <summary>A fresh folder for one test, removed with everything in it on dispose.</summary>
internal sealed class TemporaryFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pomelin-bundles-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file below the folder with its bytes, to compare the folder before and after.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            files[System.IO.Path.GetRelativePath(Path, file)] = Convert.ToHexString(System.IO.File.ReadAllBytes(file));
        }
        return files;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
