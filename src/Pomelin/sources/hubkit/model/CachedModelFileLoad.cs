namespace Pomelin.Sources.HubKit.Model;

/// <summary>Reads a cached model file on the kit's worker and renews its record's last use.</summary>
public sealed class CachedModelFileLoad : IModelLoadable
{
    public byte[] Load(DownloadLicense license)
    {
        ArgumentNullException.ThrowIfNull(license);
        var modelId = license.character_model_id;
        var record = LicenseManager.LoadStoredRecord(modelId);
        if (record is null)
        {
            throw new FileNotFoundException($"CharacterModel {modelId} is not found");
        }
        var bytes = ModelCacheFile.ReadBytes(record.filePath);
        record.UpdateLastAccessTime();
        record.Save();
        return bytes;
    }
}
