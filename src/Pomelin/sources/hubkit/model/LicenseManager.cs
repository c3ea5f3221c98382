using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Sources.HubKit.Storage;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>The cache records: making one, finding a model's usable one, and evicting the least recently used.</summary>
public static class LicenseManager
{
    public static CachedLicense LicenseCache(DownloadLicense license) =>
        new() { downloadLicense = license, filePath = license.FileName, lastAccessTime = WallClock.Now };

    /// <summary>
    /// The model's record when its file is there. A record whose file name is not its licence's plain file name counts
    /// as absent; one whose expiry does not parse is removed with its file, so the next load downloads the model again.
    /// </summary>
    public static CachedLicense? LoadExistLicense(string modelId)
    {
        var record = LoadStoredRecord(modelId);
        if (record is null || !IsOwnFile(record) || !ModelCacheFile.ExistsFile(record.filePath))
        {
            return null;
        }
        try
        {
            record.IsExpired();
        }
        catch (FormatException)
        {
            Log.Warning($"The cache record of model {modelId} has an unreadable expiry; it is removed with its file.");
            Remove(record);
            LocalStorage.Save();
            return null;
        }
        return record;
    }

    /// <summary>The model's stored record, whether or not its file is there; none when absent or not a record of this model.</summary>
    public static CachedLicense? LoadStoredRecord(string modelId)
    {
        if (!LocalStorage.HasKey(modelId))
        {
            return null;
        }
        try
        {
            var record = LocalStorage.GetGenericObject<CachedLicense>(modelId);
            return record?.downloadLicense.character_model_id == modelId ? record : null;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Warning($"The cache record of model {modelId} does not read as one and is ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keeps the <paramref name="maxCacheCount"/> most recently used records: the others lose their store entries, then
    /// their files. The store is written at its next save.
    /// </summary>
    public static void CleanCache(uint maxCacheCount)
    {
        var records = LocalStorage.GetGenericObjectArray<CachedLicense>()
            .Where(r => r.downloadLicense.character_model_id.Length > 0)
            .OrderBy(r => r.lastAccessTime.ToUniversalTime())
            .ToList();
        var evicted = records.Take(Math.Max(0, records.Count - (int)Math.Min(maxCacheCount, int.MaxValue))).ToList();
        foreach (var record in evicted)
        {
            record.Clean();
        }
        foreach (var record in evicted)
        {
            DeleteFile(record);
        }
    }

    /// <summary>Removes the record's entry and its file; the store is written at its next save.</summary>
    public static void Remove(CachedLicense record)
    {
        record.Clean();
        DeleteFile(record);
    }

    /// <summary>Deletes the record's file when its name is the licence's own; a stray name deletes nothing.</summary>
    public static void DeleteFile(CachedLicense record)
    {
        if (IsOwnFile(record))
        {
            ModelCacheFile.DeleteFile(record.filePath);
        }
    }

    // The name is only ever the licence's own file name; any other came from an edited or damaged store.
    private static bool IsOwnFile(CachedLicense record)
    {
        var license = record.downloadLicense;
        return DownloadLicense.IsFileNamePart(license.character_model_id) && DownloadLicense.IsFileNamePart(license.character_model_version_id) &&
            record.filePath == license.FileName;
    }
}
