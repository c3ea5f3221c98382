using System.IO.Compression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Avatar.Motion;

namespace Pomelin.Tests.Avatar.Motion;

/// <summary>
/// A model decoder as a host may register one: it builds a bundle's GLB models into objects, and gives the models
/// named in <c>animated</c> an animator with the avatar controller's parameters, standing in for props that bring
/// their own motion.
/// </summary>
public static class PropModelDecoder
{
    public static void Register(params string[] animated)
    {
        BundleAssetDecoders.Register(BundleAssetKind.Model, asset =>
        {
            var root = PropModelBuilder.Build(asset);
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
