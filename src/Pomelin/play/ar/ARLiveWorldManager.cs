using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;

namespace Pomelin.Play.AR;

/// <summary>
/// The AR world of "Scenes/ARSession": starts floor detection once the camera and the session run (meshes where the
/// device offers them, planes otherwise), keeps one endless ground plane at the lowest height detected since the start,
/// and lets the tutorial, the spots and the scene loader stop and restart detection and wait for the first detected area.
/// </summary>
public class ARLiveWorldManager : Behaviour
{
    /// <summary>The camera configuration picked on Android: the first one at this frame rate.</summary>
    public const int BEST_CAMERA_FRAME_RATE = 30;

    public ARSession? arSession;
    public ARCameraManager? arCameraManager;
    public ARMeshManager? arMeshManager;
    public ARPlaneManager? arPlaneManager;

    /// <summary>The endless ground plane's template, kept inactive in the scene; each start copies it.</summary>
    public GameObject? unlimitedPlaneTemplate;

    [Inject] public UserSettingRepository? userSettingRepository;

    private readonly List<IDisposable> onChangedActions = new();
    private GameObject? unlimitedPlane;
    private float? unlimitedPlaneHeight;
    private CancellationTokenSource m_PendingStarts = new();

    /// <summary>The ground plane now in use, or none while detection is off or nothing was detected since the start.</summary>
    internal GameObject? UnlimitedPlane => unlimitedPlane.IsAlive() ? unlimitedPlane : null;

    /// <summary>The lowest height detected since detection last started; none before the first detection.</summary>
    internal float? UnlimitedPlaneHeight => unlimitedPlaneHeight;

    /// <summary>How many change subscriptions are live (the start routine adds one each time it switches detection on).</summary>
    internal int ActiveSubscriptionCount => onChangedActions.Count;

    /// <summary>True once detection has started: the manager in use (meshes or planes) is enabled.</summary>
    public bool IsEnable =>
        IsMeshSubsystemSupported() ? arMeshManager is { Enabled: true } : arPlaneManager is { Enabled: true };

    /// <summary>True when the device of the loaded AR session offers meshes.</summary>
    public static bool IsMeshSubsystemSupported() =>
        FindFirstObjectByType<ARSession>(includeInactive: true) is { IsMeshingSupported: true };

    protected override void Start()
    {
        // Without its AR objects the manager has nothing to start or stop.
        if (!this.IsWired(arSession))
        {
            return;
        }
        if (userSettingRepository?.UserSetting is { IsTutorialFinished: true })
        {
            StartARManager();
        }
        else
        {
            // During a first run nothing is detected until the tutorial asks for it.
            StopARManager();
        }
    }

    protected override void OnDestroy() => DisposeSubscriptions();

    /// <summary>Starts detection over the next frames (not awaited); ends with this component or the next stop.</summary>
    public void StartARManager() => RunStartRoutine().Forget("ARLiveWorldManager.CheckSubsystemsRoutine");

    private async Task RunStartRoutine()
    {
        using var token = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, m_PendingStarts.Token);
        await CheckSubsystemsRoutine(token.Token);
    }

    /// <summary>Switches detection off: no ground plane, no subscriptions, detected surfaces hidden, both managers disabled.</summary>
    public void StopARManager()
    {
        // A start still waiting for the camera or the session must not switch detection back on after this stop.
        m_PendingStarts.Cancel();
        m_PendingStarts.Dispose();
        m_PendingStarts = new CancellationTokenSource();
        if (unlimitedPlane.IsAlive())
        {
            Destroy(unlimitedPlane);
        }
        unlimitedPlane = null;
        // The next start records its heights afresh, so a surface found after it is not measured against the old floor.
        unlimitedPlaneHeight = null;
        DisposeSubscriptions();
        if (this.IsWired(arMeshManager))
        {
            foreach (var mesh in arMeshManager.Trackables)
            {
                mesh.GameObject.SetActive(false);
            }
            arMeshManager.Enabled = false;
        }
        if (this.IsWired(arPlaneManager))
        {
            foreach (var plane in arPlaneManager.Trackables)
            {
                plane.GameObject.SetActive(false);
            }
            arPlaneManager.Enabled = false;
        }
    }

    /// <summary>
    /// The position of the first area detected after the call: the centre of the last added or updated mesh, or the
    /// position of the last added or updated plane. It does not start detection. Ends (cancelled) with this component.
    /// </summary>
    public async Task<Vector3> GetCenterOfDetectedARArea()
    {
        var result = Vector3.Zero;
        var detected = false;
        using var subscription = IsMeshSubsystemSupported()
            ? AddMeshesChangedAction(change =>
            {
                if (change.Added.Concat(change.Updated).LastOrDefault() is { } mesh)
                {
                    result = mesh.Bounds.Center;
                    detected = true;
                }
            })
            : AddPlanesChangedAction(change =>
            {
                if (change.Added.Concat(change.Updated).LastOrDefault() is { } plane)
                {
                    result = plane.Transform.Position;
                    detected = true;
                }
            });
        await Wait.Until(() => detected, DestroyCancellationToken);
        return result;
    }

    public IDisposable AddMeshesChangedAction(Action<TrackablesChangedEventArgs<ARMesh>> action)
    {
        var manager = arMeshManager ?? throw new InvalidOperationException("The AR world has no mesh manager.");
        manager.TrackablesChanged += action;
        return new Subscription(() => manager.TrackablesChanged -= action);
    }

    public IDisposable AddPlanesChangedAction(Action<TrackablesChangedEventArgs<ARPlane>> action)
    {
        var manager = arPlaneManager ?? throw new InvalidOperationException("The AR world has no plane manager.");
        manager.TrackablesChanged += action;
        return new Subscription(() => manager.TrackablesChanged -= action);
    }

    /// <summary>Puts the ground plane at the lowest of these heights when that is lower than any since the start.</summary>
    public void SetUnlimitedPlane(IReadOnlyCollection<float> heights)
    {
        if (heights.Count == 0)
        {
            return;
        }
        if (!unlimitedPlane.IsAlive())
        {
            var template = unlimitedPlaneTemplate ?? throw new InvalidOperationException("The AR world has no ground-plane template.");
            // Under this object, so the plane stays in the AR scene whichever scene is active.
            unlimitedPlane = Instantiate(template, Transform);
            unlimitedPlane.Name = "UnlimitedPlane";
            unlimitedPlane.SetActive(true);
        }
        var lowest = heights.Min();
        if (unlimitedPlaneHeight is not { } recorded || lowest < recorded)
        {
            unlimitedPlaneHeight = lowest;
            unlimitedPlane!.Transform.Position = new Vector3(0, lowest, 0);
        }
    }

    /// <summary>Makes the first camera configuration at 30 frames per second the current one; with none, leaves it alone.</summary>
    public void ChooseBestCameraConfiguration()
    {
        Log.Info("Setup camera configuration");
        if (!this.IsWired(arCameraManager))
        {
            return;
        }
        foreach (var configuration in arCameraManager.GetConfigurations())
        {
            if (configuration.FrameRate == BEST_CAMERA_FRAME_RATE)
            {
                arCameraManager.CurrentConfiguration = configuration;
                return;
            }
        }
    }

    private async Task CheckSubsystemsRoutine(CancellationToken token)
    {
        await Wait.Until(() => arCameraManager is { IsRunning: true } && arSession is { IsRunning: true }, token);
        await Frames.Next(token);
        if (OperatingSystem.IsAndroid())
        {
            // The session restarts to take up the chosen configuration.
            ChooseBestCameraConfiguration();
            await Frames.Next(token);
            arSession!.Enabled = false;
            await Frames.Next(token);
            arSession.Enabled = true;
        }
        if (IsEnable)
        {
            return;
        }
        IDisposable subscription;
        if (IsMeshSubsystemSupported())
        {
            Log.Info("mesh supported");
            arMeshManager!.Enabled = true;
            if (this.IsWired(arPlaneManager))
            {
                arPlaneManager.Enabled = false;
            }
            subscription = AddMeshesChangedAction(change =>
            {
                var heights = change.Added.Concat(change.Updated).Select(m => m.Bounds.Min.Y).ToArray();
                SetUnlimitedPlane(heights);
            });
        }
        else
        {
            Log.Info("mesh is not supported. use plane.");
            if (this.IsWired(arMeshManager))
            {
                arMeshManager.Enabled = false;
            }
            arPlaneManager!.Enabled = true;
            subscription = AddPlanesChangedAction(change =>
            {
                var heights = change.Added.Concat(change.Updated).Select(p => p.Transform.Position.Y).ToArray();
                SetUnlimitedPlane(heights);
            });
        }
        onChangedActions.Add(subscription);
    }

    private void DisposeSubscriptions()
    {
        foreach (var subscription in onChangedActions)
        {
            subscription.Dispose();
        }
        onChangedActions.Clear();
    }

    private sealed class Subscription(Action unsubscribe) : IDisposable
    {
        private Action? m_Unsubscribe = unsubscribe;

        public void Dispose()
        {
            m_Unsubscribe?.Invoke();
            m_Unsubscribe = null;
        }
    }
}
