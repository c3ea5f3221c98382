using Pomelin.Sources.HubKit.Storage;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>Keeps a downloaded model: the older version's file goes, the new file and its record come.</summary>
public sealed class CachedModelFileSave : IModelSavable
{
    public void Save(DownloadLicense license, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(license);
        ArgumentNullException.ThrowIfNull(bytes);
        var modelId = license.character_model_id;
        if (LicenseManager.LoadStoredRecord(modelId) is { } older)
        {
            LicenseManager.DeleteFile(older);
        }
        var record = LicenseManager.LicenseCache(license);
        ModelCacheFile.WriteBytes(record.filePath, bytes);
        record.Save();
    }
}
