namespace Pomelin.Engine.Media;

/// <summary>Where photos and videos go for the user to find them: named albums of files that never overwrite each other.</summary>
public interface IGallery
{
    /// <summary>Writes <paramref name="image"/> as a PNG into the album as <paramref name="fileName"/> (no extension); yields the file.</summary>
    Task<string> SaveImageAsync(Rendering.Texture2D image, string album, string fileName);

    /// <summary>Copies the video file into the album under <paramref name="fileName"/> (with its extension); yields the file.</summary>
    Task<string> SaveVideoAsync(string sourceFile, string album, string fileName);
}
