using Pomelin.Engine;
using Pomelin.Sources.HubKit.Storage;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>
/// The cache record of one model, stored in <see cref="LocalStorage"/> under the model's id: the licence its file was
/// downloaded or last renewed under, the file's name and when the record was last used.
/// </summary>
public sealed class CachedLicense
{
    public DownloadLicense downloadLicense = new();

    /// <summary>The cached file's name in <see cref="ModelCacheFile.Folder"/>: the licence's file name.</summary>
    public string filePath = "";

    /// <summary>The last time the record was made, renewed or read, as local time.</summary>
    public DateTime lastAccessTime;

    private string ModelId => downloadLicense.character_model_id;

    public bool IsSameModel(DownloadLicense license) =>
        license.character_model_id == downloadLicense.character_model_id &&
        license.character_model_version_id == downloadLicense.character_model_version_id;

    public bool IsSameModel(CharacterModel model) =>
        model.id == downloadLicense.character_model_id &&
        model.latest_character_model_version.id == downloadLicense.character_model_version_id;

    /// <summary>Whether the licence has run out; a <see cref="FormatException"/> when its expiry does not parse.</summary>
    public bool IsExpired() => downloadLicense.IsExpired();

    public bool IsAvailable(CharacterModel model) => !IsExpired() && IsSameModel(model);

    /// <summary>Stores the record under its model's id and writes the store's file.</summary>
    public void Save()
    {
        LocalStorage.SetValue(ModelId, this);
        LocalStorage.Save();
    }

    public void UpdateDownloadLicense(DownloadLicense license)
    {
        downloadLicense = license ?? throw new ArgumentNullException(nameof(license));
        filePath = license.FileName;
        UpdateLastAccessTime();
    }

    public void UpdateLastAccessTime() => lastAccessTime = WallClock.Now;

    /// <summary>Removes the record from the store; the file is written at the store's next save.</summary>
    public void Clean() => LocalStorage.DeleteKey(ModelId);

    /// <summary>See <see cref="LicenseManager.CleanCache"/>.</summary>
    public static void CleanCache(uint maxCacheCount) => LicenseManager.CleanCache(maxCacheCount);
}
