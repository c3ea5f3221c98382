using System.IO.Compression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Motion;

/// <summary>
/// Builds a bundle's GLB models into objects, as the host's model decoder does: the bytes go to a temporary file in
/// the cache folder, which the importer reads and removes again. Models named in <paramref name="animated"/> get an
/// animator with the avatar controller's parameters, standing in for props with their own motion.
/// </summary>
public static class PropModelDecoder
{
    public static void Register(params string[] animated)
    {
        BundleAssetDecoders.Register(BundleAssetKind.Model, asset =>
        {
            var file = Path.Combine(AppFolders.TemporaryCachePath, $"prop-{Guid.NewGuid():N}.glb");
            File.WriteAllBytes(file, asset.Bytes);
            GameObject root;
            try
            {
                root = ModelBuilder.Build(ModelFileReader.Read(file), asset.Name).Root;
            }
            finally
            {
                File.Delete(file);
            }
            if (animated.Contains(asset.Name))
            {
                root.AddComponent<Animator>().RuntimeController = CharacterControllerAsset.Build(_ => null);
            }
            return root;
        });
    }

    /// <summary>The GLB bytes of a model in the generated prop bundle.</summary>
    public static byte[] ModelBytes(string name)
    {
        using var archive = ZipFile.OpenRead(RepositoryContent.File("Bundles/test_props.bundle"));
        using var stream = archive.GetEntry($"models/{name}.glb")!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
