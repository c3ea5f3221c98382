using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Motion;

/// <summary>
/// What prop tests share: the content's test props, bundles of the same models with a list of one's own, and the
/// height of a placed prop.
/// </summary>
public static class PropFixtures
{
    public static AssetBundle TestProps() => AssetBundle.Open(RepositoryContent.File("Bundles/test_props.bundle"));

    /// <summary>
    /// A bundle in the cache folder with the given "MotionObject" list and the models "Hat", "Table", "BassGuitar" (a
    /// table without the instrument part) and "Broken" (not a model).
    /// </summary>
    public static AssetBundle Custom(string motionObjectJson)
    {
        var path = Path.Combine(AppFolders.TemporaryCachePath, $"custom-{Guid.NewGuid():N}.bundle");
        new BundleBuilder("custom_props")
            .AddText("MotionObject", "MotionObject.json", motionObjectJson)
            .Add("Hat", BundleAssetKind.Model, "models/Hat.glb", PropModelDecoder.ModelBytes("Hat"))
            .Add("Table", BundleAssetKind.Model, "models/Table.glb", PropModelDecoder.ModelBytes("Table"))
            .Add("BassGuitar", BundleAssetKind.Model, "models/BassGuitar.glb", PropModelDecoder.ModelBytes("Table"))
            .Add("Broken", BundleAssetKind.Model, "models/Broken.glb", "glTF not really"u8.ToArray())
            .WriteTo(path);
        return AssetBundle.Open(path);
    }

    /// <summary>The height of the prop's renderers' combined world bounds.</summary>
    public static float Height(GameObject prop)
    {
        var renderers = prop.GetComponentsInChildren<Renderer>();
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1))
        {
            bounds = bounds.Encapsulate(r.Bounds);
        }
        return bounds.Size.Y;
    }
}
