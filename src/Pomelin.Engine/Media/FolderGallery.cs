using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Media;

/// <summary>
/// The desktop's gallery: one subfolder per album under the pictures folder. Each file is written under a temporary
/// name and renamed into place, so a failed write leaves nothing behind; a taken name gets "_1", "_2", ... before the
/// extension, so nothing is overwritten.
/// </summary>
public sealed class FolderGallery : IGallery
{
    private const int MaxSuffix = 10000;
    private static readonly object s_NameGate = new();

    public FolderGallery(string picturesFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(picturesFolder);
        PicturesFolder = Path.GetFullPath(picturesFolder);
    }

    public string PicturesFolder { get; }

    public Task<string> SaveImageAsync(Rendering.Texture2D image, string album, string fileName)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Encoded here, on the caller's thread, since the texture belongs to it; the disk work may run elsewhere.
        var png = image.EncodeToPng();
        var folder = AlbumFolder(album);
        var name = SafePath.ToFileName(fileName + ".png");
        return Task.Run(() => WriteUnique(folder, name, stream => stream.Write(png)));
    }

    public Task<string> SaveVideoAsync(string sourceFile, string album, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFile);
        var folder = AlbumFolder(album);
        var name = SafePath.ToFileName(fileName);
        return Task.Run(() => WriteUnique(folder, name, stream =>
        {
            using var source = File.OpenRead(sourceFile);
            source.CopyTo(stream);
        }));
    }

    private string AlbumFolder(string album) => Path.Combine(PicturesFolder, SafePath.ToFileName(album));

    private static string WriteUnique(string folder, string name, Action<Stream> write)
    {
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            return MoveToFreeName(temporary, folder, name);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private static string MoveToFreeName(string temporary, string folder, string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        lock (s_NameGate)
        {
            for (var suffix = 0; suffix < MaxSuffix; suffix++)
            {
                var candidate = Path.Combine(folder, suffix == 0 ? name : $"{stem}_{suffix}{extension}");
                try
                {
                    // No overwrite: a name taken meanwhile by another program fails here and the next is tried.
                    File.Move(temporary, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                }
            }
        }
        throw new IOException($"no free name for {name} in {folder}");
    }

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR from the user-dirs file of the config folder, else ~/Pictures.
    /// </summary>
    public static string DefaultPicturesFolder(string home, string configFolder)
    {
        var userDirs = Path.Combine(configFolder, "user-dirs.dirs");
        var fallback = Path.Combine(home, "Pictures");
        if (!File.Exists(userDirs))
        {
            return fallback;
        }
        foreach (var line in File.ReadLines(userDirs))
        {
            var trimmed = line.Trim();
            if (!trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }
            var value = trimmed["XDG_PICTURES_DIR=".Length..].Trim('"');
            value = value.Replace("$HOME", home, StringComparison.Ordinal).TrimEnd('/');
            // Only an absolute folder counts; the user-dirs format allows nothing else.
            // The home folder itself means the user has switched the pictures folder off.
            return Path.IsPathFullyQualified(value) && value != home.TrimEnd('/') ? value : fallback;
        }
        return fallback;
    }
}
