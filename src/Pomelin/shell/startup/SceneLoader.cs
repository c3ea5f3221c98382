using Pomelin.Engine;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.AR;
using Pomelin.UI.ScreenController;

namespace Pomelin.Shell;

/// <summary>
/// Every change of scene after the logo: the splash message, the first entry into play (the AR scene alone with the play
/// scene on top), the play and avatar-setting scenes replacing each other on top of the AR scene, reloads, spot scenes,
/// and the development path that supplies a missing AR scene.
/// </summary>
public class SceneLoader : Singleton<SceneLoader>
{
    public const string SCENE_SPLASH_MESSAGE = "Scenes/Splash_Message";
    public const string SCENE_AR_SESSION = "Scenes/ARSession";
    public const string SCENE_PLAY = "Scenes/PlayScene";
    public const string SCENE_AVATAR_SETTING = "Scenes/AvatarSettingScene";

    /// <summary>The main camera is an enabled camera on an active object with this tag.</summary>
    public const string MAIN_CAMERA_TAG = Camera.MainCameraTag;

    /// <summary>How long a wait for the camera or the AR world may last before it says so in the log.</summary>
    public const double WAIT_WARNING_SECONDS = 5;

    private const int AR_WORLD_MANAGER_CHECK_FRAMES = 4;

    private ILoading? m_Loading;

    /// <summary>The overlay shown while a spot scene loads: the app's loading overlay unless another is set.</summary>
    public ILoading? Loading
    {
        get => m_Loading ?? Shell.Loading.Instance;
        set => m_Loading = value;
    }

    public Task LoadSplashMessageScene() => SceneManager.LoadSceneAsync(SCENE_SPLASH_MESSAGE, LoadSceneMode.Single);

    public Task LoadARSessionScene() => SceneManager.LoadSceneAsync(SCENE_AR_SESSION, LoadSceneMode.Single);

    /// <summary>Enters play: the first time over a fresh AR scene, later in place of the avatar-setting scene.</summary>
    public async Task LoadPlayScene(bool isFirst)
    {
        PlayScreenParameter.ShowTakeWalkWithDialog = isFirst;
        if (isFirst)
        {
            await LoadARSessionScene();
        }
        else
        {
            await SceneManager.UnloadSceneAsync(SCENE_AVATAR_SETTING);
        }
        SceneManager.RequestLoad(SCENE_PLAY, LoadSceneMode.Additive);
    }

    public async Task ReloadPlayScene()
    {
        await SceneManager.UnloadSceneAsync(SCENE_PLAY);
        SceneManager.RequestLoad(SCENE_PLAY, LoadSceneMode.Additive);
    }

    public async Task LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType openScreen)
    {
        await SceneManager.UnloadSceneAsync(SCENE_PLAY);
        // Written after the unload, so the leaving play scene cannot read it, and before the new scene starts.
        AvatarSettingScreenParameter.OpenScreen = openScreen;
        SceneManager.RequestLoad(SCENE_AVATAR_SETTING, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Loads a spot's scene on top, behind the spinner. The name comes from downloaded spot data, so it is looked up
    /// only among the scenes that downloaded bundles brought, never among the app's own.
    /// </summary>
    public async Task LoadSpotScene(string sceneName)
    {
        if (!BundleScenes.Contains(sceneName))
        {
            throw new ArgumentException($"\"{sceneName}\" is not a scene of a downloaded spot bundle.", nameof(sceneName));
        }

        var loading = Loading;
        loading?.ShowLoading(true);
        try
        {
            await SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            // The spot scene renders through the AR camera and takes input through the app's event system: its own
            // are switched off.
            foreach (var root in SceneManager.GetSceneByName(sceneName)?.GetRootGameObjects() ?? Array.Empty<GameObject>())
            {
                foreach (var camera in root.GetComponentsInChildren<Camera>())
                {
                    camera.GameObject.SetActive(false);
                }
                foreach (var eventSystem in root.GetComponentsInChildren<EventSystem>())
                {
                    eventSystem.GameObject.SetActive(false);
                }
            }
        }
        finally
        {
            loading?.DismissLoading();
        }
    }

    /// <summary>
    /// Completes one frame after a main camera is first found. Ends (cancelled) with <paramref name="token"/>, normally
    /// the caller's lifetime; after <see cref="WAIT_WARNING_SECONDS"/> without a camera it warns once and goes on waiting.
    /// </summary>
    public Task WaitMainCamera(CancellationToken token = default) =>
        WaitFor(HasMainCamera, checkEveryFrames: 1, "メインカメラ", token);

    /// <summary>Completes four frames after an AR world manager is first found; ends with the token like <see cref="WaitMainCamera"/>.</summary>
    public Task WaitARLiveWorldManager(CancellationToken token = default) =>
        WaitFor(() => FindFirstObjectByType<ARLiveWorldManager>() is not null, AR_WORLD_MANAGER_CHECK_FRAMES,
            nameof(ARLiveWorldManager), token);

    /// <summary>For a screen scene opened on its own during development: brings in the AR scene under it.</summary>
    public async Task LoadARSessionSceneForDebug(CancellationToken token = default)
    {
        await SceneManager.LoadSceneAsync(SCENE_AR_SESSION, LoadSceneMode.Additive);
        await WaitMainCamera(token);
        await WaitARLiveWorldManager(token);
    }

    private static async Task WaitFor(Func<bool> test, int checkEveryFrames, string what, CancellationToken token)
    {
        var warnAt = Time.UnscaledElapsed + WAIT_WARNING_SECONDS;
        var warned = false;
        while (true)
        {
            var found = test();
            if (!found && !warned && Time.UnscaledElapsed >= warnAt)
            {
                warned = true;
                Log.Warning($"{what}が{WAIT_WARNING_SECONDS}秒以上見つかりません。待ち続けます。");
            }
            await Frames.Delay(checkEveryFrames, token);
            if (found)
            {
                return;
            }
        }
    }

    private static bool HasMainCamera() => Camera.Main is not null;
}
