using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot;

/// <summary>Spot scenes registered as a downloaded bundle registers them: written from code, bundled, opened and checked.</summary>
public static class TestSpotScenes
{
    /// <summary>Registers one scene of a new bundle under <paramref name="name"/>, with the assets given.</summary>
    public static void Register(string name, Action<SceneDescriptionWriter> build, params (string Name, BundleAssetKind Kind, byte[] Bytes)[] assets)
    {
        var scene = new SceneDescriptionWriter();
        build(scene);
        var builder = new BundleBuilder("test_spot").Add(name, BundleAssetKind.SceneDescription, "scenes/" + name + ".json", scene.ToBytes());
        foreach (var (asset, kind, bytes) in assets)
        {
            builder.Add(asset, kind, "assets/" + asset, bytes);
        }
        Register(builder);
    }

    /// <summary>A scene that passes the checks but fails while it is built: its picture does not decode.</summary>
    public static void RegisterBroken(string name)
    {
        var scene = new SceneDescriptionWriter();
        var board = scene.Object("Board");
        scene.Component(board, "meshRenderer", ("texture", Asset("broken")));
        Register(new BundleBuilder("broken_spot")
            .Add(name, BundleAssetKind.SceneDescription, "scenes/" + name + ".json", scene.ToBytes())
            .Add("broken", BundleAssetKind.Texture, "broken.png", [1, 2, 3, 4]));
    }

    /// <summary>A spot root with a camera and an event system of its own below it, as a spot's bundle may bring them.</summary>
    public static void WithOwnCameraAndInput(SceneDescriptionWriter scene, string rootName)
    {
        var root = scene.Object(rootName);
        scene.Component(scene.Object("Spot Camera", parent: root, tag: "MainCamera"), "camera");
        scene.Component(scene.Object("Spot EventSystem", parent: root), "eventSystem");
    }

    private static void Register(BundleBuilder builder)
    {
        var path = Path.Combine(Path.GetTempPath(), "pomelin-spot-" + Guid.NewGuid().ToString("N") + ".bundle");
        builder.WriteTo(path);
        var bundle = AssetBundle.Open(path);
        // The open archive keeps its data; the file itself is not needed any more.
        File.Delete(path);
        BundleScenes.Register(bundle);
    }
}
