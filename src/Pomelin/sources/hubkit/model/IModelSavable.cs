namespace Pomelin.Sources.HubKit.Model;

/// <summary>Keeps a downloaded model's bytes in the cache.</summary>
public interface IModelSavable
{
    void Save(DownloadLicense license, byte[] bytes);
}
