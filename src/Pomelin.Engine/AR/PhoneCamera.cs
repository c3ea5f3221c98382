namespace Pomelin.Engine.AR;

/// <summary>
/// The simulated phone's camera: drives its object's pose from a pose source each frame (the keyboard, or a
/// scripted path) and knows its lens. The object is the app's main camera; the renderer's camera sits beside it
/// and takes its field of view from here every frame.
/// </summary>
public sealed class PhoneCamera : Behaviour
{
    /// <summary>Tilting stops short of straight up and down.</summary>
    public const float MaxPitchDegrees = 89f;

    private IPhonePoseSource? m_PoseSource;
    private float m_FieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => m_FieldOfView;
        set
        {
            if (!float.IsFinite(value) || value < 1 || value > 179)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "field of view must be 1 to 179 degrees");
            }
            m_FieldOfView = value;
            DriveCamera();
        }
    }

    /// <summary>Width over height of the screen the camera image fills.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    public CameraView View => new(Transform.Position, Transform.Rotation, FieldOfView, Aspect);

    /// <summary>What moves the camera; setting one puts the camera at its current pose at once. None holds still.</summary>
    public IPhonePoseSource? PoseSource
    {
        get => m_PoseSource;
        set
        {
            m_PoseSource = value;
            if (value is not null)
            {
                Apply(value.Advance(0f));
            }
        }
    }

    protected override void Update()
    {
        if (m_PoseSource is null)
        {
            return;
        }
        // The phone moves in real time, also while the game's time is slowed or stopped.
        Apply(m_PoseSource.Advance(Time.UnscaledDeltaTime));
    }

    protected override void LateUpdate() => DriveCamera();

    // The phone's lens is the app's lens: whatever set the camera's field of view, the phone's wins before drawing.
    private void DriveCamera()
    {
        if (GetComponent<Rendering.Camera>() is { } camera)
        {
            camera.FieldOfView = m_FieldOfView;
        }
    }

    private void Apply(ARPose pose) => Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
}
