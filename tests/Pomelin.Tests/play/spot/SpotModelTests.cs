/*
 * Loads small scenes built in code, each with one "Board" object whose model component names a
 * bundle asset. TestSpotScenes writes and registers the bundle, then SceneManager loads the scene
 * by the registered name, so registering must come first. One test supplies a real glTF file and
 * the other supplies bytes that are not glTF.
 */
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Spot;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot;

/// <summary>A spot scene's model asset goes through the importer and stands below its object; a broken one fails the load.</summary>
public sealed class SpotModelTests : EngineTest
{
    private readonly TempFolder m_Folder = new();

    public SpotModelTests()
    {
        // The layout is static, so it is pointed at this test's temporary folder before any scene
        // is loaded.
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        SpotSceneComponents.Register();
    }

    public override void Dispose()
    {
        // The engine is shut down before the folder it was given is deleted.
        base.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void A_model_of_the_bundle_is_imported_below_its_object()
    {
        TestSpotScenes.Register("Spot_Model", scene => scene.Component(scene.Object("Board"), "model", ("model", Asset("board"))),
            ("board", BundleAssetKind.Model, File.ReadAllBytes(RepositoryContent.File("Vehicles/Skateboard.glb"))));

        Host.RunTask(SceneManager.LoadSceneAsync("Spot_Model", LoadSceneMode.Additive));

        var model = GameObject.Find("Board")!.GetComponent<SpotModel>()!;
        // The component sits on "Board", so the imported model must hang directly below that
        // object's transform.
        Assert.Same(model.Transform, model.Shown!.Transform.Parent);
        Assert.NotEmpty(model.Shown.GetComponentsInChildren<Renderer>());
    }

    [Fact]
    public void A_broken_model_fails_the_scene_load()
    {
        TestSpotScenes.Register("Spot_BrokenModel", scene => scene.Component(scene.Object("Board"), "model", ("model", Asset("board"))),
            ("board", BundleAssetKind.Model, "glTF not really"u8.ToArray()));

        var load = SceneManager.LoadSceneAsync("Spot_BrokenModel", LoadSceneMode.Additive);
        // Waits for completion only, leaving the failure on the task for the assert to read.
        Host.RunUntil(() => load.IsCompleted);

        Assert.True(load.IsFaulted);
    }
}
