using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Import;

/// <summary>What imports killed part-way leave in the temporary-cache folder: their working folders.</summary>
public static class ImportLeftovers
{
    /// <summary>Deletes the working folders of imports that no process is running any more; returns how many went.</summary>
    public static int RemoveFrom(string temporaryCacheFolder) =>
        LeftoverFiles.RemoveWorkFolders(temporaryCacheFolder, ImportWorkFolder.NamePrefix);
}
