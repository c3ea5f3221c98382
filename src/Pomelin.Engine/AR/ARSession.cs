using Pomelin.Engine.Logging;

namespace Pomelin.Engine.AR;

/// <summary>
/// The AR session over a simulated room. Enabled, it starts and runs after <see cref="StartupFrames"/> frames;
/// disabled or with the application paused it pauses, keeping its trackables, and on resume it starts again and
/// they are updated as before. <see cref="Reset"/> forgets everything detected. While it runs, it makes a detection
/// pass every interval of the room file and lets each trackable manager report its changes.
/// </summary>
public sealed class ARSession : Behaviour
{
    private readonly List<ISessionManager> m_Managers = new();
    private SimulatedRoom? m_Room;
    private SurfaceDetector? m_Detector;
    private PhoneCamera? m_Camera;
    private int m_StartupLeft;
    private float m_SecondsSincePass;
    private ulong m_LastTrackableId;
    private bool m_WarnedNoCamera;

    public ARSessionState State { get; private set; } = ARSessionState.None;

    public bool IsRunning => State == ARSessionState.Running;

    /// <summary>Frames from a start until the session runs; set from the room's device facts when the room is set.</summary>
    public int StartupFrames { get; set; }

    /// <summary>The room being tracked. Setting one forgets what was detected in the previous room.</summary>
    public SimulatedRoom? Room
    {
        get => m_Room;
        set
        {
            if (ReferenceEquals(m_Room, value))
            {
                return;
            }
            RemoveAllTrackables();
            m_Room = value;
            m_Detector = null;
            if (value is not null)
            {
                var seed = value.Description.Seed;
                m_Detector = new SurfaceDetector(value, new Random(seed));
                // One stream per kind, so switching image tracking on does not change what the planes report.
                PlaneNoise = new Random(unchecked(seed * 31 + 1));
                MeshNoise = new Random(unchecked(seed * 31 + 2));
                ImageNoise = new Random(unchecked(seed * 31 + 3));
                StartupFrames = value.Description.Device.SessionStartupFrames;
            }
        }
    }

    /// <summary>The phone camera that tracking sees through; found in the loaded scenes when not set.</summary>
    public PhoneCamera? Camera
    {
        get => m_Camera.IsAlive() ? m_Camera : m_Camera = FindFirstObjectByType<PhoneCamera>();
        set => m_Camera = value;
    }

    /// <summary>Gives detected planes and meshes their colliders; none until the physics layer provides one.</summary>
    public IDepthColliderBuilder? DepthColliders { get; set; }

    /// <summary>Whether the device offers meshes (else planes only).</summary>
    public bool IsMeshingSupported => m_Room?.Description.Device.MeshSupported ?? false;

    internal SurfaceDetector? Detector => m_Detector;
    internal Random PlaneNoise { get; private set; } = new(1);
    internal Random MeshNoise { get; private set; } = new(2);
    internal Random ImageNoise { get; private set; } = new(3);

    /// <summary>Removes every plane, mesh and tracked image (with removed events) and starts again.</summary>
    public void Reset()
    {
        RemoveAllTrackables();
        m_Detector?.Clear();
        if (IsActiveAndEnabled)
        {
            BeginStartup();
        }
    }

    internal TrackableId NextTrackableId() => new(++m_LastTrackableId);

    internal void Register(ISessionManager manager)
    {
        if (!m_Managers.Contains(manager))
        {
            m_Managers.Add(manager);
        }
    }

    internal void Unregister(ISessionManager manager) => m_Managers.Remove(manager);

    protected override void OnEnable() => BeginStartup();

    protected override void OnDisable() => Pause();

    protected override void OnApplicationPause(bool isPaused)
    {
        if (isPaused)
        {
            Pause();
        }
        else if (IsActiveAndEnabled)
        {
            BeginStartup();
        }
    }

    protected override void LateUpdate()
    {
        if (State == ARSessionState.Initializing)
        {
            if (--m_StartupLeft <= 0)
            {
                State = ARSessionState.Running;
                m_SecondsSincePass = 0;
            }
            return;
        }
        if (State != ARSessionState.Running || m_Room is null || m_Detector is null)
        {
            return;
        }
        m_SecondsSincePass += Time.UnscaledDeltaTime;
        if (m_SecondsSincePass + 1e-4f < m_Room.Description.Detection.IntervalSeconds)
        {
            return;
        }
        var seconds = m_SecondsSincePass;
        m_SecondsSincePass = 0;
        var camera = Camera;
        if (camera is null)
        {
            if (!m_WarnedNoCamera)
            {
                m_WarnedNoCamera = true;
                Log.Warning("AR session: no phone camera in the loaded scenes, so nothing is tracked");
            }
            return;
        }
        var pass = new SessionPass(camera.View, seconds);
        var managers = m_Managers.ToArray();
        if (managers.Any(m => m.IsActiveAndEnabled && m.UsesSurfaces))
        {
            m_Detector.Observe(pass.View, seconds);
        }
        foreach (var manager in managers)
        {
            if (manager.IsActiveAndEnabled)
            {
                manager.Process(pass);
            }
        }
    }

    private void BeginStartup()
    {
        m_StartupLeft = StartupFrames;
        State = StartupFrames <= 0 ? ARSessionState.Running : ARSessionState.Initializing;
        m_SecondsSincePass = 0;
    }

    private void Pause()
    {
        if (State != ARSessionState.None)
        {
            State = ARSessionState.Paused;
        }
    }

    private void RemoveAllTrackables()
    {
        foreach (var manager in m_Managers.ToArray())
        {
            manager.RemoveAll();
        }
    }
}
