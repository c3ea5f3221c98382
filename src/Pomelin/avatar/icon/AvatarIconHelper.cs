using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.Storage;

namespace Pomelin.Avatar.Icon;

/// <summary>
/// Makes the icon file of the avatar whose root it sits on, in the persistent-data folder: a download of a catalogue
/// icon, or a photo in the avatar room. Every icon of one avatar object shares <see cref="baseFileName"/>, so a second
/// photo replaces the first. <c>AvatarAdjuster</c> adds it and passes its icon calls on.
/// </summary>
public class AvatarIconHelper : Behaviour
{
    /// <summary>"icon" and the local time at which the component was created, "yyyyMMddHHmmss".</summary>
    public string baseFileName = "";

    /// <summary>
    /// Stores a URL's download in the persistent-data folder under a file name and gives its full path
    /// (<c>DownloadHelper.DownloadFile</c>); required by <see cref="DownloadIcon"/>.
    /// </summary>
    public Func<string, string, Task<string>>? FileDownloader { get; set; }

    protected override void Awake()
    {
        baseFileName = string.Format(CultureInfo.InvariantCulture, "icon{0:yyyyMMddHHmmss}", WallClock.Now);
    }

    /// <summary>Downloads the catalogue's icon as <see cref="baseFileName"/> with the URL's extension.</summary>
    public async Task<FileInfo> DownloadIcon(string iconUrl)
    {
        ArgumentNullException.ThrowIfNull(iconUrl);
        var downloader = FileDownloader ?? throw new InvalidOperationException("No file downloader is set for avatar icons.");
        var fileName = DownloadFileName(baseFileName, iconUrl);
        // The extension comes from outside: the name must stay a plain file in the data folder.
        SafePath.Resolve(AppFolders.PersistentDataPath, fileName);
        var path = await downloader(iconUrl, fileName);
        return new FileInfo(path);
    }

    /// <summary>Photographs the avatar in the avatar room as it is painted now, 512 × 512, as <see cref="baseFileName"/>.png.</summary>
    public Task<FileInfo> TakeIconPhoto()
    {
        var path = SafePath.Resolve(AppFolders.PersistentDataPath, baseFileName + ".png");
        return AvatarIconPhotographer.TakeAsync(GameObject, path);
    }

    /// <summary>
    /// <paramref name="baseName"/>, "." and the lower-cased extension of the URL's last "/" segment without its dot
    /// (a segment without a dot gives a name ending in ".").
    /// </summary>
    public static string DownloadFileName(string baseName, string iconUrl)
    {
        // The query and fragment of a signed or sized address are not part of the file's name.
        var path = iconUrl.Split('?', '#')[0];
        var lastSegment = path[(path.LastIndexOf('/') + 1)..];
        var dot = lastSegment.LastIndexOf('.');
        var extension = dot < 0 ? "" : lastSegment[(dot + 1)..].ToLowerInvariant();
        return baseName + "." + extension;
    }
}
