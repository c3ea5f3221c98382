namespace Pomelin.Sources.HubKit.Model;

/// <summary>Reads a cached model's bytes.</summary>
public interface IModelLoadable
{
    byte[] Load(DownloadLicense license);
}
