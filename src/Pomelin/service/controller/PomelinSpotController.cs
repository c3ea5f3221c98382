using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Service.Controller;

/// <summary>
/// Loads and leaves AR spots. A load fetches and checks the spot info, registers the marker picture with image
/// tracking, fetches the scene bundle, waits up to 30 s for the marker to lie still in view, then puts the avatar into
/// spot mode and loads the spot's scene on top. Nothing of the user's settings changes before the marker is found, and
/// a failure after that gives every value back. All spot state lives in <see cref="PomelinSpotRepository"/>.
/// </summary>
public class PomelinSpotController
{
    public const string AR_MARKER_NAME = "armarker";
    public const int TIMEOUT_MILLISECONDS = 30000;
    public const int STABLE_WAIT_MILLISECONDS = 2000;
    public const int STABLE_CHECK_COUNT = 4;

    /// <summary>The largest marker picture taken, in pixels a side.</summary>
    public const int MAX_MARKER_SIDE = 4096;

    /// <summary>Run once the spot is ready to be searched for (the settings screen's hosts return to the play screen).</summary>
    public Action? OnARMarkerPrepared;

    private bool m_Found;
    private Transform? m_FoundTransform;

    private static PomelinSpotRepository Repository =>
        PomelinSpotRepository.Instance ?? throw new InvalidOperationException("The spot repository is gone.");

    /// <summary>
    /// Loads the spot whose spot-info file lies at <paramref name="url"/>. A failure shows a dialog, leaves the user's
    /// settings as they were, switches detection back on and passes the failure on; a time-out only shows its dialog.
    /// </summary>
    public async Task LoadSpot(string url)
    {
        if (Repository.PlacedSpot is not null)
        {
            // One spot at a time: the values to restore stay the user's own.
            await UnloadSpot();
        }
        var detectionStopped = false;
        try
        {
            if (!await Search(url, () => detectionStopped = true))
            {
                ShowDialog(ScriptLocalization.Error.SpotMarkerTimeout);
                AfterFailedSearch(detectionStopped);
                return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ShowDialog(ScriptLocalization.Error.SpotLoadFailed);
            AfterFailedSearch(detectionStopped);
            throw;
        }
        await Place();
    }

    /// <summary>Leaves the current spot: its scenes unloaded, and the speed, scale and button 0 given back in every case.</summary>
    public async Task UnloadSpot()
    {
        var repository = Repository;
        var spot = repository.PlacedSpot;
        if (spot is null)
        {
            // Left already, or never placed: the user's values are the user's own.
            Log.Warning("No spot is placed; there is nothing to unload or restore.");
            return;
        }
        repository.PlacedSpot = null;
        try
        {
            await UnloadSpotScenes();
        }
        finally
        {
            await Restore(repository.LoadTempData(), spot.SceneHeight);
            repository.ClearStoredTempData();
            FindFirstObject<PlayScreen>()?.HideARMarkerImage();
            FindFirstObject<ARLiveWorldManager>()?.StartARManager();
        }
    }

    public PomelinSpotAnchor? GetPomelinSpotAnchor() => Repository.GetAnchor();

    /// <summary>The spot's scene bundle, from the cache when this address and version are there; gives its scene names.</summary>
    public Task<IReadOnlyList<string>> GetAssetBundle(string uri, uint version) => SpotBundles.Load(uri, version);

    /// <summary>
    /// The tracked object's transform once it has lain still for <see cref="STABLE_CHECK_COUNT"/> checks in a row, each
    /// against the sample taken when the count last started; none when the object goes first or the wait is cancelled.
    /// </summary>
    public static async Task<Transform?> WaitUntilTrackingStable(GameObject tracked, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(tracked);
        var reference = SpotPoseSample.Of(tracked.Transform);
        var count = 0;
        while (true)
        {
            try
            {
                await Clock.Delay(STABLE_WAIT_MILLISECONDS / STABLE_CHECK_COUNT, ignoreTimeScale: false, token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            if (!tracked.IsAlive() || tracked.GetComponent<ARTrackedImage>() is { TrackingState: TrackingState.None })
            {
                return null;
            }
            var current = SpotPoseSample.Of(tracked.Transform);
            if (current.IsStillAgainst(reference))
            {
                if (++count == STABLE_CHECK_COUNT)
                {
                    return tracked.Transform;
                }
            }
            else
            {
                reference = current;
                count = 0;
            }
        }
    }

    /// <summary>
    /// Info, marker picture and bundle, then the marker search: true once the marker was found still and its pose saved,
    /// false after the time-out. Nothing of the user's is changed here.
    /// </summary>
    private async Task<bool> Search(string url, Action onDetectionStopped)
    {
        var manager = FindFirstObject<ARTrackedImageManager>()
            ?? throw new InvalidOperationException("There is no image tracking in the loaded scenes.");
        manager.Enabled = false;

        var info = await Repository.GetPomelinSpotInfo(url);
        var texture = (await DownloadHelper.GetTexture(info.ARMarkerImageUrl)).ToTexture2D();
        if (texture.Width > MAX_MARKER_SIDE || texture.Height > MAX_MARKER_SIDE)
        {
            throw new InvalidDataException($"The marker picture is {texture.Width}x{texture.Height}; at most {MAX_MARKER_SIDE} a side is taken.");
        }

        var library = manager.CreateRuntimeLibrary();
        manager.ReferenceLibrary = library;
        if (library.SupportsMutation)
        {
            Log.Info("ARMarkerの画像を設定しました。");
            library.ScheduleAddImageJob(texture, AR_MARKER_NAME, info.ARMarkerImageWidth);
        }

        var loading = Shell.Loading.Instance;
        loading?.ShowLoading(true);
        IReadOnlyList<string> scenes;
        try
        {
            scenes = await GetAssetBundle(info.SceneAssetBundleUrl, info.SceneAssetBundleVersion);
        }
        finally
        {
            loading?.DismissLoading();
        }
        if (!scenes.Contains(info.SceneName, StringComparer.Ordinal))
        {
            throw new InvalidDataException($"The spot's bundle has no scene \"{PomelinSpotRepository.LoggedText(info.SceneName)}\".");
        }

        manager.Enabled = true;
        FindFirstObject<ARLiveWorldManager>()?.StopARManager();
        onDetectionStopped();
        // The ground plane has gone with detection: the avatar waits out of sight until the spot's floor is there.
        if (LiveAvatar<AvatarAdjuster>() is { } adjuster)
        {
            await adjuster.StandInInvisiblePosition();
        }
        OnARMarkerPrepared?.Invoke();
        FindFirstObject<PlayScreen>()?.SetARMarkerImage(texture);

        m_Found = false;
        m_FoundTransform = null;
        using var waitEnded = new CancellationTokenSource();
        void OnChanged(TrackablesChangedEventArgs<ARTrackedImage> args) => OnTrackedImagesChanged(args, waitEnded.Token);
        manager.TrackablesChanged += OnChanged;
        // Each load has its own time-out, which ends only this load's wait; firing after the wait ended does nothing.
        var timeOut = new CancellationTokenSource();
        TimeOut(timeOut).Forget("the spot marker's time-out");
        try
        {
            await Wait.Until(() => m_Found, timeOut.Token);
        }
        catch (OperationCanceledException) when (timeOut.IsCancellationRequested)
        {
            Log.Warning("ARマーカーの検出でタイムアウトが発生しました。");
            return false;
        }
        finally
        {
            waitEnded.Cancel();
            manager.Enabled = false;
            manager.TrackablesChanged -= OnChanged;
        }
        Repository.SaveAnchor(m_FoundTransform!);
        return true;
    }

    private static async Task TimeOut(CancellationTokenSource wait)
    {
        await Clock.Delay(TIMEOUT_MILLISECONDS);
        wait.Cancel();
    }

    private void OnTrackedImagesChanged(TrackablesChangedEventArgs<ARTrackedImage> args, CancellationToken waitEnded)
    {
        if (args.Added.Count == 0)
        {
            return;
        }
        WaitForStillMarker(args.Added[0].GameObject, waitEnded).Forget("the spot marker's stability wait");
    }

    private async Task WaitForStillMarker(GameObject tracked, CancellationToken waitEnded)
    {
        var transform = await WaitUntilTrackingStable(tracked, waitEnded);
        if (transform is not null && !waitEnded.IsCancellationRequested)
        {
            m_FoundTransform = transform;
            m_Found = true;
        }
    }

    /// <summary>Spot mode and the spot's scene as one: both, or, on any failure, everything given back.</summary>
    private async Task Place()
    {
        var repository = Repository;
        var info = repository.PomelinSpotInfo!;
        var userSettings = UserSettingRepository.Instance!;
        var speed = userSettings.UserSetting!.UserSettingSpeed;
        Log.Info($"moveSpeed = {speed}");
        var adjuster = LiveAvatar<AvatarAdjuster>();
        var motionId = MotionSettingRepository.Instance!.MotionSetting!.MotionButtons.FirstOrDefault()?.MotionId ?? "";
        repository.SaveTempData(speed, adjuster?.Transform.LocalScale.X ?? 1, motionId);
        try
        {
            userSettings.SetUserSettingSpeed(info.SceneMoveSpeed);
            LiveAvatar<ExtendedMoveBehaviour>()?.ChangeAvatarSpeed();
            adjuster?.ResizeForPomelinSpot(info.SceneHeight, true);
            MotionSettingRepository.Instance!.SetMotionButtonSetting(0, Constants.MOTION_ID_JUMP);
            await MotionButtons().ResetMotionButton(0, Constants.MOTION_ID_JUMP);
            await SceneLoader.Instance!.LoadSpotScene(info.SceneName);
            repository.PlacedSpot = info;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, "the spot's scene");
            await UnloadSpotScenes();
            await Restore(repository.LoadTempData(), info.SceneHeight);
            repository.ClearStoredTempData();
            ShowDialog(ScriptLocalization.Error.SpotLoadFailed);
            AfterFailedSearch(detectionStopped: true);
            throw;
        }
        if (adjuster.IsAlive())
        {
            // The scene's anchor localizer places the floor when it starts; the floor is searched once physics has it there.
            await Frames.Next();
            await PhysicsStep.Next();
            await adjuster!.TryRespawn(false);
        }
    }

    /// <summary>Gives back what spot mode changed: speed setting, avatar speed and scale, button 0.</summary>
    private static async Task Restore(TempPropertiesForPomelinSpot? temp, float sceneHeight)
    {
        if (temp is null)
        {
            Log.Warning("No values were saved before the spot; there is nothing to restore.");
            return;
        }
        UserSettingRepository.Instance!.SetUserSettingSpeed(temp.MoveSpeed);
        LiveAvatar<ExtendedMoveBehaviour>()?.ChangeAvatarSpeed();
        if (LiveAvatar<AvatarAdjuster>() is { } adjuster)
        {
            adjuster.ResizeForPomelinSpot(sceneHeight, false);
            adjuster.Transform.LocalScale = new System.Numerics.Vector3(temp.Scale);
        }
        MotionSettingRepository.Instance!.SetMotionButtonSetting(0, temp.MotionId);
        try
        {
            await MotionButtons().ResetMotionButton(0, temp.MotionId);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, "button 0 after the spot");
        }
    }

    /// <summary>Every spot scene still loaded, the newest (a mini game on top) first; one already gone is skipped.</summary>
    private static async Task UnloadSpotScenes()
    {
        foreach (var scene in SceneManager.LoadedScenes.Reverse().Where(s => BundleScenes.Contains(s.Path)).ToArray())
        {
            try
            {
                await SceneManager.UnloadSceneAsync(scene.Path);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"The spot scene {scene.Path} was already gone: {e.Message}");
            }
        }
    }

    /// <summary>After a failed search: detection back on, the marker picture hidden, the parked avatar back on the floor.</summary>
    private static void AfterFailedSearch(bool detectionStopped)
    {
        if (!detectionStopped)
        {
            return;
        }
        FindFirstObject<PlayScreen>()?.HideARMarkerImage();
        FindFirstObject<ARLiveWorldManager>()?.StartARManager();
        if (LiveAvatar<AvatarAdjuster>() is { } adjuster)
        {
            adjuster.TryRespawn(false).Forget("the avatar's return after the spot");
        }
    }

    private static void ShowDialog(string message) =>
        Dialog.Instance?.ShowWithOkButton(message).Forget("the spot's dialog");

    private static MotionButtonsController MotionButtons() =>
        FindFirstObject<MotionButtonsController>()
        ?? throw new InvalidOperationException("The play screen's motion buttons are not there.");

    private static T? LiveAvatar<T>() where T : Component =>
        BaseLoader.RootAvatar is { } root && root.IsAlive() ? root.GetComponent<T>() : null;

    private static T? FindFirstObject<T>() where T : Component => EngineObject.FindFirstObjectByType<T>(includeInactive: true);
}
