using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Scenes;

/// <summary>
/// Scene loading. Loads and unloads are carried out in the scene phase of the next frame, in the order asked;
/// the awaitable forms complete there. Lookups by type walk the loaded scenes in load order, then the
/// persistent area; in each, root objects in order, each depth first.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers the builder of a scene path. Registrations last until static state is reset.</summary>
    public static void Register(string path, Action<Scene> builder) =>
        EngineRuntime.Require().Scenes.Registry.Register(path, builder);

    public static bool IsRegistered(string nameOrPath) => EngineRuntime.Require().Scenes.Registry.Contains(nameOrPath);

    /// <summary>Every registered scene path, in ordinal order.</summary>
    public static IReadOnlyList<string> RegisteredScenePaths => EngineRuntime.Require().Scenes.Registry.Paths;

    /// <summary>Loads a scene at the next frame; completes when its objects are awake.</summary>
    public static Task LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        EngineRuntime.Require().Scenes.RequestLoad(nameOrPath, mode);

    /// <summary>Asks for a load at the next frame without waiting for it; a failure goes to the log.</summary>
    public static void RequestLoad(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(nameOrPath, mode).Forget("scene load " + nameOrPath);

    /// <summary>Unloads a loaded scene at the next frame. Throws at once if no such scene is loaded.</summary>
    public static Task UnloadSceneAsync(string nameOrPath) => EngineRuntime.Require().Scenes.RequestUnload(nameOrPath);

    public static Scene? GetSceneByName(string nameOrPath) => EngineRuntime.Require().Scenes.GetLoaded(nameOrPath);

    public static IReadOnlyList<Scene> LoadedScenes => EngineRuntime.Require().Scenes.Loaded;

    public static int SceneCount => LoadedScenes.Count;

    public static Scene ActiveScene => EngineRuntime.Require().Scenes.Active;

    public static void SetActiveScene(Scene scene) => EngineRuntime.Require().Scenes.SetActive(scene);

    /// <summary>The area whose objects survive scene loads.</summary>
    public static Scene PersistentArea => EngineRuntime.Require().Scenes.Persistent;
}
