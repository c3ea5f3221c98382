/*
 * Checks how SceneLoader moves between the app's scenes: the splash message, the AR scene with
 * play or avatar setting on top, and spot scenes, together with its waits for the camera and the
 * AR world. The constructor registers small scenes under the app's names and gives the loader an
 * overlay that records its calls. Tests run a task through the host's frames and then compare the
 * loaded paths. Some loads only request their last scene, so RunAndSettle adds a frame for it.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.AR;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Shell;

/// <summary>Notes the open-screen flag when its scene wakes and when it is torn down.</summary>
public class OpenScreenReader : Behaviour
{
    /// <summary>
    /// Static, because the scenes create the readers themselves; the test class clears it before
    /// each test.
    /// </summary>
    public static List<string> Journal { get; } = new();

    /// <summary>
    /// Reading uses the flag up: it goes back to Avatar, so the next reader sees the default.
    /// </summary>
    protected override void Awake() => Journal.Add(Name + " read " + AvatarSettingScreenParameter.ReadOnceOpenScreen());

    /// <summary>
    /// Looks at OpenScreen rather than the read-once method, so the teardown does not use up a
    /// value meant for the arriving scene.
    /// </summary>
    protected override void OnDestroy() => Journal.Add(Name + " saw " + AvatarSettingScreenParameter.OpenScreen);
}

public class SceneLoaderTests : EngineTest
{
    private const string SPOT_SCENE = "Spot_MiniGame";

    private readonly RecordingLoading m_Loading = new();
    private readonly SceneLoader m_Loader;

    /// <summary>
    /// At 20 ms a frame, the five-second warning limit is 250 frames.
    /// </summary>
    public SceneLoaderTests() : base(frameMilliseconds: 20)
    {
        OpenScreenReader.Journal.Clear();
        SceneManager.Register("Logo", _ => { });
        SceneManager.Register(SceneLoader.SCENE_SPLASH_MESSAGE, _ => new GameObject("splash"));
        // Holds the two things the loader's waits look for: a camera with the main camera tag and
        // an ARLiveWorldManager.
        SceneManager.Register(SceneLoader.SCENE_AR_SESSION, _ =>
        {
            new GameObject("AR Camera", typeof(Camera)) { Tag = SceneLoader.MAIN_CAMERA_TAG };
            new GameObject("AR world", typeof(ARLiveWorldManager));
        });
        SceneManager.Register(SceneLoader.SCENE_PLAY, _ => new GameObject("play", typeof(OpenScreenReader)));
        SceneManager.Register(SceneLoader.SCENE_AVATAR_SETTING, _ => new GameObject("avatar setting", typeof(OpenScreenReader)));
        // Brings its own event system, on a child of the first root, and its own main camera as
        // the second root. The spot test finds them by these positions, so the order here matters.
        Play.Spot.TestSpotScenes.Register(SPOT_SCENE, scene =>
        {
            var spot = scene.Object("spot");
            scene.Component(scene.Object("spot input", parent: spot), "eventSystem");
            scene.Component(scene.Object("spot camera", tag: SceneLoader.MAIN_CAMERA_TAG), "camera");
        });
        Play.Spot.TestSpotScenes.RegisterBroken("Broken");
        m_Loader = SceneLoader.Instance!;
        m_Loader.Loading = m_Loading;
    }

    /// <summary>
    /// Keeps the load order, which the tests rely on: a scene put on top comes after the one below
    /// it, and the last entry is the newest.
    /// </summary>
    private static string[] Loaded() => SceneManager.LoadedScenes.Select(s => s.Path).ToArray();

    /// <summary>Runs the operation to its end, then one more frame for the scene it only requested.</summary>
    private void RunAndSettle(Task operation)
    {
        Host.RunTask(operation);
        Host.Step();
    }

    /// <summary>
    /// Passing true makes this a first entry, which builds the AR scene anew; false means coming
    /// back from avatar setting.
    /// </summary>
    private void EnterPlay()
    {
        Host.RunTask(SceneManager.LoadSceneAsync("Logo"));
        RunAndSettle(m_Loader.LoadPlayScene(true));
    }

    [Fact]
    public void The_splash_message_replaces_the_logo()
    {
        Host.RunTask(SceneManager.LoadSceneAsync("Logo"));

        Host.RunTask(m_Loader.LoadSplashMessageScene());

        Assert.Equal(new[] { SceneLoader.SCENE_SPLASH_MESSAGE }, Loaded());
        // The loader must outlive the scene it replaces, because the later changes go through the
        // same object.
        Assert.True(m_Loader.IsAlive());
    }

    [Fact]
    public void The_first_entry_into_play_puts_the_play_scene_on_a_fresh_AR_scene()
    {
        Host.RunTask(m_Loader.LoadSplashMessageScene());

        var entering = m_Loader.LoadPlayScene(true);
        Host.RunTask(entering);

        // The play scene is only requested: it arrives in the next frame.
        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION }, Loaded());
        Host.Step();
        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY }, Loaded());
        Assert.True(PlayScreenParameter.ShowTakeWalkWithDialog);
    }

    [Fact]
    public void The_avatar_setting_scene_replaces_play_and_opens_the_asked_screen_once()
    {
        EnterPlay();

        RunAndSettle(m_Loader.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.MotionShop));

        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_AVATAR_SETTING }, Loaded());
        // The leaving play scene never sees the new value; the arriving scene reads it, which resets it.
        Assert.Equal(new[] { "play read Avatar", "play saw Avatar", "avatar setting read MotionShop" }, OpenScreenReader.Journal);

        // Play is entered and avatar setting is then loaded past the loader, so nobody asks for a
        // screen and the reader must find the default.
        RunAndSettle(m_Loader.LoadPlayScene(false));
        Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_AVATAR_SETTING, LoadSceneMode.Additive));
        Assert.Equal("avatar setting read Avatar", OpenScreenReader.Journal[^1]);
    }

    [Fact]
    public void Entering_play_again_clears_the_walk_with_flag()
    {
        EnterPlay();
        RunAndSettle(m_Loader.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar));
        // Set by hand, so the false below can only come from the second entry.
        PlayScreenParameter.ShowTakeWalkWithDialog = true;

        RunAndSettle(m_Loader.LoadPlayScene(false));

        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY }, Loaded());
        Assert.False(PlayScreenParameter.ShowTakeWalkWithDialog);
    }

    [Fact]
    public void Reloading_play_gives_a_new_play_scene_in_place()
    {
        EnterPlay();
        // The new object has the same name, so only a reference taken now can show that the old
        // one was destroyed.
        var before = GameObject.Find("play");

        RunAndSettle(m_Loader.ReloadPlayScene());

        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY }, Loaded());
        Assert.False(before.IsAlive());
        Assert.True(GameObject.Find("play").IsAlive());
    }

    [Fact]
    public void Scene_failures_reach_the_awaiting_caller()
    {
        EnterPlay();

        // The avatar-setting scene is not loaded, so there is nothing to come back from.
        Assert.Throws<ArgumentException>(() => Host.RunTask(m_Loader.LoadPlayScene(false)));

        // Registering the name again replaces the scene from the constructor. RunTask throws the
        // scene's own exception and not an AggregateException around it.
        SceneManager.Register(SceneLoader.SCENE_SPLASH_MESSAGE, _ => throw new InvalidDataException("broken scene"));
        Assert.Throws<InvalidDataException>(() => Host.RunTask(m_Loader.LoadSplashMessageScene()));
    }

    [Fact]
    public void A_spot_scene_loads_on_top_behind_the_spinner()
    {
        EnterPlay();

        var loading = m_Loader.LoadSpotScene(SPOT_SCENE);

        // No frame has run since the call, so the spinner is up before the load makes any
        // progress.
        Assert.Equal(new[] { "Show(True)" }, m_Loading.Calls);
        Host.RunTask(loading);
        Assert.Equal(new[] { "Show(True)", "Dismiss" }, m_Loading.Calls);
        Assert.Equal(SPOT_SCENE, Loaded()[^1]);
        var roots = SceneManager.GetSceneByName(SPOT_SCENE)!.GetRootGameObjects();
        // Root 0 is the spot and its child holds the event system; root 1 is the camera. Both
        // extras are switched off while the spot itself stays active.
        Assert.False(roots[0].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(roots[1].ActiveSelf);
        Assert.True(GameObject.Find("spot").IsAlive());
        // The spot renders through the AR scene's camera.
        Assert.Equal("AR Camera", Camera.Main!.Name);
    }

    [Fact]
    public void A_failed_spot_scene_still_dismisses_the_spinner_and_passes_the_failure_on()
    {
        EnterPlay();

        var loading = m_Loader.LoadSpotScene("Broken");
        // RunTask would throw the failure here; RunUntil leaves it on the task for the checks
        // below.
        Host.RunUntil(() => loading.IsCompleted);

        Assert.IsType<Engine.Bundles.BundleException>(loading.Exception!.InnerException);
        Assert.Equal(new[] { "Show(True)", "Dismiss" }, m_Loading.Calls);
        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY }, Loaded());
    }

    /// <summary>
    /// Refused are the app's own scenes with or without a folder, a valid spot name with a folder
    /// in front, a name nobody registered, and the empty string.
    /// </summary>
    [Theory]
    [InlineData("Scenes/PlayScene")]
    [InlineData("PlayScene")]
    [InlineData("ARSession")]
    [InlineData("Splash_Message")]
    [InlineData("Scenes/AvatarSettingScene")]
    [InlineData("Logo")]
    [InlineData("Spots/" + SPOT_SCENE)]
    [InlineData("Spot_Missing")]
    [InlineData("")]
    public void A_spot_scene_cannot_be_one_of_the_apps_own(string scene)
    {
        EnterPlay();

        var loading = m_Loader.LoadSpotScene(scene);

        // The task has failed before any frame runs, and the overlay was not touched, so the name
        // is checked ahead of everything else. The exception sits in the task and is not thrown by
        // the call.
        Assert.True(loading.IsFaulted);
        Assert.IsType<ArgumentException>(loading.Exception!.InnerException);
        Assert.Empty(m_Loading.Calls);
        Host.Step();
        Assert.Equal(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY }, Loaded());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 4)]
    public void A_wait_with_its_object_present_ends_after_one_or_four_frames(bool forCamera, int frames)
    {
        new GameObject("camera", typeof(Camera)) { Tag = SceneLoader.MAIN_CAMERA_TAG };
        new GameObject("AR world", typeof(ARLiveWorldManager));

        var waiting = forCamera ? m_Loader.WaitMainCamera() : m_Loader.WaitARLiveWorldManager();

        // One frame short of the limit: none for the camera and three for the AR world. The wait
        // must still be open here and end with the next frame, which pins the exact count.
        Host.Step(frames - 1);
        Assert.False(waiting.IsCompleted);
        Host.Step();
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_camera_wait_takes_only_an_enabled_camera_on_an_active_object_with_the_main_camera_tag()
    {
        // The wait starts before any camera exists. Each object below misses one condition:
        // active, tagged, having a camera, or having it enabled.
        var waiting = m_Loader.WaitMainCamera();
        var camera = new GameObject("camera", typeof(Camera)) { Tag = SceneLoader.MAIN_CAMERA_TAG };
        camera.SetActive(false);
        new GameObject("untagged camera", typeof(Camera));
        new GameObject("tagged object without a camera") { Tag = SceneLoader.MAIN_CAMERA_TAG };
        var disabled = new GameObject("disabled camera", typeof(Camera)) { Tag = SceneLoader.MAIN_CAMERA_TAG };
        disabled.GetComponent<Camera>()!.Enabled = false;
        Host.Step(10);
        Assert.False(waiting.IsCompleted);

        // Only the last missing condition of the first camera is met here, so the wait can end on
        // no other object.
        camera.SetActive(true);
        Host.Step(2);

        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_wait_warns_once_after_five_seconds_and_ends_with_its_caller(bool forCamera)
    {
        var caller = new GameObject("play screen");
        // Ties the wait to the caller's life: destroying the object cancels the token.
        var token = caller.DestroyCancellationToken;
        var waiting = forCamera ? m_Loader.WaitMainCamera(token) : m_Loader.WaitARLiveWorldManager(token);

        // 4900 ms is 245 frames, just under the limit. The next 3000 ms lead to 7900 ms, where a
        // warning repeated in each later frame would show up as more than one entry.
        Host.Advance(4900);
        Assert.DoesNotContain(LogSink.Entries, e => e.Level == LogLevel.Warning);
        Host.Advance(3000);
        Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Warning);
        Assert.False(waiting.IsCompleted);

        EngineObject.Destroy(caller);
        // Leaves a few frames for the destruction and the cancelled wait to take effect.
        Host.Step(5);

        Assert.True(waiting.IsCanceled);
    }

    [Fact]
    public void The_development_path_brings_the_AR_scene_under_a_screen_scene_opened_alone()
    {
        Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_PLAY));

        var loading = m_Loader.LoadARSessionSceneForDebug();
        Host.RunTask(loading);

        // The reverse of the usual order: the screen scene was there first and stays, and the AR
        // scene is added after it.
        Assert.Equal(new[] { SceneLoader.SCENE_PLAY, SceneLoader.SCENE_AR_SESSION }, Loaded());
    }
}
