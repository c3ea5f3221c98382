/*
 * Checks how SceneManager loads, unloads and finds scenes, using a headless host whose frames
 * advance when a test steps it or runs a task on it. The constructor registers three scene
 * builders, each making one root object with a Recorder on it. Tests then load them through Load,
 * which returns when the task is done, so the asserts after it see the finished state. The
 * registrations and Recorder.Journal are static, while xUnit makes a new instance of the class,
 * and so a new host, for each test.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tests.Core;

namespace Pomelin.Engine.Tests.Scenes;

public class SceneTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists by the time scenes
    /// are registered.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public SceneTests()
    {
        foreach (var path in new[] { "Scenes/A", "Scenes/B", "Scenes/C" })
        {
            // The root is named after the last part of the path: "Scenes/A" gives "A-root", the
            // name the tests search for.
            SceneManager.Register(path, _ => new GameObject(Scene.NameOf(path) + "-root").AddComponent<Recorder>());
        }
    }

    public void Dispose() => m_Host.Dispose();

    private void Load(string path, LoadSceneMode mode) => m_Host.RunTask(SceneManager.LoadSceneAsync(path, mode));

    [Fact]
    public void Single_load_unloads_the_others_but_keeps_the_persistent_area()
    {
        Load("Scenes/A", LoadSceneMode.Single);
        Load("Scenes/B", LoadSceneMode.Additive);
        var keeper = new GameObject("keeper");
        // This moves the object out of its scene into the persistent area; otherwise the single
        // load below would destroy it with the scene.
        GameObject.DontDestroyOnLoad(keeper);
        // The reference has to be taken before the load, as the object can no longer be found by
        // name once its scene is gone.
        var fromA = GameObject.Find("A-root")!;

        Load("Scenes/C", LoadSceneMode.Single);

        // The persistent area still holds an object but is not listed among the loaded scenes.
        Assert.Equal(new[] { "C" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("C", SceneManager.ActiveScene.Name);
        Assert.True(keeper.IsAlive());
        Assert.Same(SceneManager.PersistentArea, keeper.Scene);
        Assert.False(fromA.IsAlive());
    }

    [Fact]
    public void An_object_a_scene_build_keeps_across_loads_wakes_with_the_scene()
    {
        SceneManager.Register("Scenes/Keeper", _ =>
        {
            var keeper = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(keeper);
            keeper.AddComponent<Recorder>().RecordFrames = true;
        });
        // The journal is static and may hold entries from other tests, which would upset the check
        // of the first three.
        Recorder.Journal.Clear();

        Load("Scenes/Keeper", LoadSceneMode.Single);
        m_Host.Step();

        // Only the first three entries are compared in order, since the number of Update entries
        // depends on how many frames have run.
        Assert.Equal(new[] { "keeper.Awake", "keeper.OnEnable", "keeper.Start" }, Recorder.Journal.Take(3));
        Assert.Contains("keeper.Update", Recorder.Journal);
    }

    [Fact]
    public void Requested_load_completes_at_the_next_frame()
    {
        SceneManager.RequestLoad("Scenes/A", LoadSceneMode.Additive);
        // The request alone changes nothing yet; the scene appears during the next step.
        Assert.Null(SceneManager.GetSceneByName("A"));

        m_Host.Step();

        // A scene can be looked up by its full path or by its short name, and both give the same
        // object.
        var scene = SceneManager.GetSceneByName("Scenes/A");
        Assert.NotNull(scene);
        Assert.Same(scene, SceneManager.GetSceneByName("A"));
        Assert.Single(scene!.GetRootGameObjects());
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_lookup_walks_scenes_in_load_order()
    {
        Load("Scenes/A", LoadSceneMode.Single);
        Load("Scenes/B", LoadSceneMode.Additive);
        var persistent = new GameObject("persistent-root");
        persistent.AddComponent<Recorder>();
        GameObject.DontDestroyOnLoad(persistent);

        Assert.Equal("A", SceneManager.ActiveScene.Name);
        // A is loaded before B, so its Recorder is found first; objects in the persistent area
        // come after those of the loaded scenes.
        Assert.Equal("A-root", EngineObject.FindFirstObjectByType<Recorder>()!.Name);
        Assert.Equal(new[] { "A-root", "B-root", "persistent-root" },
            EngineObject.FindObjectsByType<Recorder>().Select(r => r.Name));
        // New objects go to the active scene.
        Assert.Same(SceneManager.GetSceneByName("A"), new GameObject("new").Scene);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_throws_at_once()
    {
        Load("Scenes/A", LoadSceneMode.Single);
        // The returned task is thrown away, so the test passes only if the call itself throws; an
        // error stored in the task would go unseen.
        Assert.Throws<ArgumentException>(() => { _ = SceneManager.UnloadSceneAsync("Scenes/B"); });
        Assert.Throws<ArgumentException>(() => { _ = SceneManager.UnloadSceneAsync("Nowhere"); });
    }

    [Fact]
    public void Unload_tears_down_the_scene_objects_and_completes_the_next_frame()
    {
        Load("Scenes/A", LoadSceneMode.Single);
        Load("Scenes/B", LoadSceneMode.Additive);
        var fromB = GameObject.Find("B-root")!;

        var unload = SceneManager.UnloadSceneAsync("B");
        Assert.False(unload.IsCompleted);
        // A second unload of a scene already on its way out is refused too.
        Assert.Throws<ArgumentException>(() => { _ = SceneManager.UnloadSceneAsync("B"); });
        // The host has to run for the task to complete; waiting on it without frames would never
        // end.
        m_Host.RunTask(unload);

        Assert.False(fromB.IsAlive());
        Assert.Equal(new[] { "A" }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Loading_an_unregistered_scene_fails_the_awaiting_caller()
    {
        var load = SceneManager.LoadSceneAsync("Scenes/Missing");
        // An unknown path does not make LoadSceneAsync throw. The error is kept in the task and
        // comes out when the host runs it.
        var error = Assert.Throws<InvalidOperationException>(() => m_Host.RunTask(load));
        Assert.Contains("Scenes/Missing", error.Message);
    }

    [Fact]
    public void A_builder_that_throws_leaves_no_half_loaded_scene()
    {
        SceneManager.Register("Scenes/Broken", _ =>
        {
            // This object exists before the builder throws, so the load has to remove it again as
            // well as drop the scene.
            new GameObject("half");
            throw new FormatException("bad scene");
        });
        // Assert.Throws wants the exact type, so the builder's own exception must arrive
        // unwrapped.
        Assert.Throws<FormatException>(() => m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/Broken", LoadSceneMode.Additive)));
        Assert.Null(SceneManager.GetSceneByName("Broken"));
        Assert.Null(GameObject.Find("half"));
    }
}
