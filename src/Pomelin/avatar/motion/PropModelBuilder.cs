using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Storage;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// Makes a prop object from a bundle model that arrives as raw bytes: the importer reads files, so the bytes go to a
/// temporary file in the cache folder for the read and are removed again. The importer's limits apply, so a broken
/// or oversized model is a <see cref="ModelImportException"/>.
/// </summary>
public static class PropModelBuilder
{
    public static GameObject Build(RawAsset model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var file = Path.Combine(AppFolders.TemporaryCachePath, $"prop-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(file, model.Bytes);
        try
        {
            return ModelBuilder.Build(ModelFileReader.Read(file), model.Name).Root;
        }
        finally
        {
            File.Delete(file);
        }
    }
}
