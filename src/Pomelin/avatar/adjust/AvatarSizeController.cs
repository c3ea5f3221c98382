using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Rendering;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// The avatar's size: one magnification over the initial scale the rig gives every model, and the fixed sizes of the
/// avatar room and of AR spots. Hand adjustment (selection ring, pinch) is not built yet.
/// </summary>
public class AvatarSizeController : Behaviour
{
    public const float AVATAR_SCALE_PLAYFIELD_IS_ROOM_SIZE = 0.4f;
    public const float AVATAR_SCALE_PLAYFIELD_IS_TABLE_SIZE = 0.2f;

    /// <summary>The height in metres that the rig gives every freshly loaded avatar.</summary>
    public const float AVATAR_INIT_SCALE = 0.2f;

    public const float RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE = 2.0f;
    public const float AVATAR_MAX_MAGNIFICATION = 100f;
    public const float AVATAR_MIN_MAGNIFICATION = 0.08f;

    // A spot's height is given for an avatar of this height in metres.
    private const float SpotReferenceHeight = 0.15f;

    [Inject] public BasicBehaviour? basicBehaviour;
    [Inject] public MotionBehaviour? motionBehaviour;

    private Vector3 m_InitScale;
    private float m_Magnification = 1f;
    private bool m_IsSizeLockedForPomelinSpot;

    public bool IsManualAdjusting { get; private set; }

    /// <summary>The AR size factor over the initial scale, as last set by distance sizing (pinches come later).</summary>
    public float Magnification => m_Magnification;

    public float MagnificationForInitSize => Transform.LocalScale.X / m_InitScale.X;

    protected override void Awake()
    {
        // Taken at creation rather than at the first frame, so a size set in between never starts from zero.
        m_InitScale = Transform.LocalScale;
    }

    /// <summary>Sizes the avatar by its horizontal distance d from the camera: 0.4 × d metres tall. Not while spot-locked.</summary>
    public void ResizeDependOnPosition(Vector3 point)
    {
        if (m_IsSizeLockedForPomelinSpot)
        {
            return;
        }
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera to size the avatar by.");
        var offset = point - camera.Transform.Position;
        m_Magnification = 2f * new Vector2(offset.X, offset.Z).Length();
        Resize();
    }

    /// <summary>Applies the magnification, clamped to [0.08, 100].</summary>
    public void Resize()
    {
        m_Magnification = Math.Clamp(m_Magnification, AVATAR_MIN_MAGNIFICATION, AVATAR_MAX_MAGNIFICATION);
        Transform.LocalScale = m_InitScale * m_Magnification;
        // The motion's props follow the new scale once the motion player carries them.
    }

    /// <summary>Twice the initial size times the avatar's own room adjustment; the AR magnification is kept.</summary>
    public void ResizeAsStandingInTheRoom(float adjustment) =>
        Transform.LocalScale = m_InitScale * RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE * adjustment;

    /// <summary>The size an AR spot asks for; with the lock, distance sizing is refused until the next spot size.</summary>
    public void ResizeForPomelinSpot(float height, bool isSizeLock)
    {
        Transform.LocalScale = m_InitScale * height / SpotReferenceHeight;
        m_IsSizeLockedForPomelinSpot = isSizeLock;
    }

    public void InitializeAvatarSize() => Transform.LocalScale = m_InitScale;
}
