using Pomelin.Engine.Import.Paths;

namespace Pomelin.FbxImport;

/// <summary>
/// Finds the file an FBX material names, only ever inside the model's own folder: the path as written when it is
/// relative (Windows tools write backslashes), then the bare file name beside the model, then the first file of that
/// name in the folder's subfolders. Names that reach outside the folder, absolute paths and links leading out are
/// never followed; what is not found leaves the material without its texture.
/// </summary>
internal sealed class TextureFinder(string folder)
{
    // Larger image files are not read.
    private const long MaxTextureBytes = 256L * 1024 * 1024;

    // The subfolder search stops after this many entries and levels, so that a model beside a home folder stays quick.
    private const int MaxSearchedFiles = 10_000;
    private const int MaxSearchDepth = 8;

    public byte[]? Find(string written)
    {
        var path = written.Replace('\\', '/');
        var bare = path.Split('/').LastOrDefault() ?? "";
        var file = Existing(ModelPathConfinement.ResolveInside(folder, path))
            ?? Existing(ModelPathConfinement.ResolveInside(folder, bare))
            ?? Existing(Search(bare));
        return file is not null && new FileInfo(file).Length <= MaxTextureBytes ? File.ReadAllBytes(file) : null;
    }

    private static string? Existing(string? path) => path is not null && File.Exists(path) ? path : null;

    // Shallowest match first, then in ordinal order; names compare without regard to case, as on the tools' systems.
    private string? Search(string bare)
    {
        if (bare.Length == 0 || !Directory.Exists(folder))
        {
            return null;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = MaxSearchDepth,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
        };
        var match = Directory.EnumerateFiles(folder, "*", options).Take(MaxSearchedFiles)
            .Where(f => string.Equals(Path.GetFileName(f), bare, StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(folder, f))
            .OrderBy(f => f.Count(c => c == '/')).ThenBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
        return match is null ? null : ModelPathConfinement.ResolveInside(folder, match);
    }
}
