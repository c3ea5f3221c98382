using System.Numerics;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// The avatar's size: one magnification over the initial scale the rig gives every model, and the fixed sizes of the
/// avatar room and of AR spots. It also switches hand adjustment (selection ring, turning by finger, pinch) on and off.
/// </summary>
public class AvatarSizeController : Behaviour, IAvatarManualAdjustment
{
    public const float AVATAR_SCALE_PLAYFIELD_IS_ROOM_SIZE = 0.4f;
    public const float AVATAR_SCALE_PLAYFIELD_IS_TABLE_SIZE = 0.2f;

    /// <summary>The height in metres that the rig gives every freshly loaded avatar.</summary>
    public const float AVATAR_INIT_SCALE = 0.2f;

    public const float RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE = 2.0f;
    public const float AVATAR_MAX_MAGNIFICATION = 100f;
    public const float AVATAR_MIN_MAGNIFICATION = 0.08f;

    public const string SelectionVisualizationPrefab = "prefabs/SelectionVisualization";

    // A spot's height is given for an avatar of this height in metres.
    private const float SpotReferenceHeight = 0.15f;

    // A pinch that spreads the fingers by a full screen diagonal adds this much magnification.
    private const float PinchMagnificationPerDiagonal = 6f;

    // The ring's width at the initial avatar size.
    private const float SelectionRingSize = 0.012f;

    [Inject] public BasicBehaviour? basicBehaviour;
    [Inject] public MotionBehaviour? motionBehaviour;

    private Vector3 m_InitScale;
    private float m_Magnification = 1f;
    private CancellationTokenSource? m_Resizing;
    private bool m_IsSizeLockedForPomelinSpot;
    private AvatarSelection? m_Selection;
    private bool m_IsSetUp;

    public bool IsManualAdjusting { get; private set; }

    /// <summary>The AR size factor over the initial scale, as last set by distance sizing or a pinch.</summary>
    public float Magnification => m_Magnification;

    public float MagnificationForInitSize => Transform.LocalScale.X / m_InitScale.X;

    /// <summary>The selection that shows the ring while the avatar is adjusted by hand.</summary>
    public AvatarSelection? Selection => m_Selection;

    protected override void Awake()
    {
        // Taken at creation rather than at the first frame, so a size set in between never starts from zero.
        m_InitScale = Transform.LocalScale;
    }

    protected override void Start() => SetUp();

    protected override void OnDestroy()
    {
        m_Resizing?.Cancel();
        m_Resizing?.Dispose();
        m_Resizing = null;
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

    /// <summary>Applies the magnification, clamped to [0.08, 100], and rescales the motion's props to match.</summary>
    public void Resize()
    {
        m_Magnification = Math.Clamp(m_Magnification, AVATAR_MIN_MAGNIFICATION, AVATAR_MAX_MAGNIFICATION);
        SetScaleAndProps(m_InitScale * m_Magnification);
    }

    /// <summary>One pinch step; distances in screen pixels.</summary>
    public void Resize(float previousDistance, float currentDistance)
    {
        var diagonal = MathF.Sqrt((float)Screen.Width * Screen.Width + (float)Screen.Height * Screen.Height);
        m_Magnification += (currentDistance - previousDistance) / diagonal * PinchMagnificationPerDiagonal;
        Resize();
    }

    /// <summary>Twice the initial size times the avatar's own room adjustment; the AR magnification is kept.</summary>
    public void ResizeAsStandingInTheRoom(float adjustment) =>
        Transform.LocalScale = m_InitScale * RATIO_OF_ROOM_SIZE_TO_INITIAL_SIZE * adjustment;

    /// <summary>The size an AR spot asks for; with the lock, distance sizing and hand adjustment are refused.</summary>
    public void ResizeForPomelinSpot(float height, bool isSizeLock)
    {
        // The props follow this size as they follow a pinch; the magnification itself is kept for later sizing.
        SetScaleAndProps(m_InitScale * height / SpotReferenceHeight);
        m_IsSizeLockedForPomelinSpot = isSizeLock;
    }

    public void InitializeAvatarSize() => Transform.LocalScale = m_InitScale;

    /// <summary>Turns hand adjustment on; refused while already on or while a spot has locked the size.</summary>
    public void EnableManualAdjust(ManualAdjustOption option)
    {
        if (IsManualAdjusting || m_IsSizeLockedForPomelinSpot)
        {
            return;
        }
        SetUp();
        IsManualAdjusting = true;
        if (m_Selection is not null)
        {
            m_Selection.Enabled = option.IsSelectionImageEnabled;
            m_Selection.Select();
        }
        if (option.IsRotationEnabled)
        {
            var rotation = GetOrAddComponent<AvatarFingerRotation>();
            rotation.Enabled = true;
        }
        if (option.IsResizingEnabled)
        {
            m_Resizing?.Dispose();
            m_Resizing = new CancellationTokenSource();
            PinchLoop(m_Resizing.Token).Forget("AvatarSizeController.PinchLoop");
        }
    }

    /// <summary>Turns hand adjustment off; the standing avatar keeps the direction the user turned it to.</summary>
    public void DisableManualAdjust(ManualAdjustOption option)
    {
        if (!IsManualAdjusting)
        {
            return;
        }
        if (basicBehaviour.IsAlive())
        {
            basicBehaviour!.SetLastDirection(Transform.Forward);
        }
        if (option.IsSelectionImageEnabled && m_Selection.IsAlive())
        {
            HideSelection(m_Selection!).Forget("AvatarSizeController.HideSelection");
        }
        if (option.IsRotationEnabled && GetComponent<AvatarFingerRotation>() is { } rotation)
        {
            rotation.Enabled = false;
        }
        IsManualAdjusting = false;
        if (option.IsResizingEnabled)
        {
            // Only a pinch loop that was started is cancelled.
            m_Resizing?.Cancel();
        }
    }

    public void DisableAvatarSelectIndicator()
    {
        if (m_Selection.IsAlive())
        {
            m_Selection!.Deselect();
        }
    }

    private void SetScaleAndProps(Vector3 scale)
    {
        var oldScale = Transform.LocalScale.X;
        Transform.LocalScale = scale;
        if (motionBehaviour.IsAlive() && oldScale != 0)
        {
            motionBehaviour!.ResizeMotionObjectsIfNeeded(scale.X / oldScale);
        }
    }

    // Once, before the first frame (or before the first hand adjustment if that comes sooner).
    private void SetUp()
    {
        if (m_IsSetUp)
        {
            return;
        }
        m_IsSetUp = true;
        if (GetComponent<MovingHead>() is null)
        {
            GameObject.AddComponent<MovingHead>();
        }
        IsManualAdjusting = false;
        m_Selection = GetOrAddComponent<AvatarSelection>();
        var ring = CreateSelectionRing();
        ring.Transform.SetParent(Transform, worldPositionStays: false);
        ring.Initialize(SelectionRingSize / Transform.LocalScale.X);
        m_Selection.SelectionVisualization = ring.GameObject;
        ring.GameObject.SetActive(false);
    }

    private static SelectionVisualization CreateSelectionRing()
    {
        if (ResourceStore.Load<GameObject>(SelectionVisualizationPrefab) is { } prefab)
        {
            var instance = Instantiate(prefab);
            return instance.GetOrAddComponent<SelectionVisualization>();
        }
        Log.Info($"{SelectionVisualizationPrefab} is not registered; the selection ring has no graphic.");
        return new GameObject("SelectionVisualization").AddComponent<SelectionVisualization>();
    }

    private async Task HideSelection(AvatarSelection selection)
    {
        var token = DestroyCancellationToken;
        try
        {
            await Frames.Next(token);
            if (!selection.IsAlive())
            {
                return;
            }
            selection.Deselect();
            await Frames.Next(token);
            if (selection.IsAlive())
            {
                selection.Enabled = false;
            }
        }
        catch (OperationCanceledException)
        {
            // The avatar went away meanwhile.
        }
    }

    private async Task PinchLoop(CancellationToken token)
    {
        var touches = InputState.Touches;
        var previousDistance = touches.Count >= 2 ? Vector2.Distance(touches[0].Position, touches[1].Position) : 0f;
        // Without two fingers at the start, the first two that arrive set the starting distance.
        var isResetPending = touches.Count < 2;
        try
        {
            while (!token.IsCancellationRequested)
            {
                touches = InputState.Touches;
                if (touches.Count >= 2)
                {
                    var currentDistance = Vector2.Distance(touches[0].Position, touches[1].Position);
                    if (isResetPending)
                    {
                        previousDistance = currentDistance;
                        isResetPending = false;
                    }
                    else if (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved)
                    {
                        Resize(previousDistance, currentDistance);
                        previousDistance = currentDistance;
                    }
                }
                else if (touches.Count == 1)
                {
                    // Lifting and replacing a finger must not jump the size.
                    isResetPending = true;
                }
                await Frames.Next(token);
            }
        }
        catch (OperationCanceledException)
        {
            // Hand adjustment ended.
        }
    }
}
