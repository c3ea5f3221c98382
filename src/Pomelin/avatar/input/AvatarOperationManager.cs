/*
 * Routes the touch handler's condition strings to the joystick, the hand adjustment and the tap
 * actions. Start subscribes one handler to each string, so a handler runs when its string changes,
 * not on each frame. Steering and adjusting exclude each other: either starts only while the other
 * is off, and both are ended here once the finger count reaches Zero. Whether they run is read
 * from the joystick's drag gate and the adjuster, so this class keeps no copy that could go stale.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using R3;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The play scene's touch gestures: a tap on the floor sends the avatar there, a tap on the avatar makes it look at
/// the camera, two held fingers rotate and pinch-resize it, and a finger held on the joystick starts steering.
/// </summary>
public class AvatarOperationManager : Behaviour, IAvatarOperable
{
    public const string DustResource = "Prefabs/Dust";
    public const string DepthMeshLayer = "DepthMesh";
    public const string CharacterTag = "Character";
    public const int LookAtMilliseconds = 3000;
    public const float DustSeconds = 2f;

    [Inject] public TouchHandler? touchHandler;
    [Inject] public TouchingJoystick? touchingJoystick;
    [Inject] public AvatarAdjuster? avatarAdjuster;
    public GameObject? tappedARPlaneEffect;

    private readonly ManualAdjustOption m_Option = new();

    public Joystick? GetJoystick() => touchingJoystick;

    /// <summary>Motion buttons play only while the avatar is not being adjusted by hand.</summary>
    public bool CanMotion => !IsManualAdjusting;

    /// <summary>The motion circle opens only while the joystick is not steering.</summary>
    public bool CanCircleUi => !IsJoystickOpen;

    private bool IsJoystickOpen => touchingJoystick.IsAlive() && touchingJoystick!.isOnDragOperationOpen;

    private bool IsManualAdjusting => avatarAdjuster.IsAlive() && avatarAdjuster!.IsManualAdjusting;

    /// <summary>
    /// Looked up anew at each use; null when the adjuster is gone or its object has no such
    /// component, hence the null-conditional calls.
    /// </summary>
    private IAvatarManualAdjustment? Adjustment =>
        avatarAdjuster.IsAlive() ? avatarAdjuster!.GetComponent<IAvatarManualAdjustment>() : null;

    protected override void Start()
    {
        tappedARPlaneEffect = ResourceStore.Load<GameObject>(DustResource);
        if (touchHandler is null)
        {
            return;
        }
        // Subscribing delivers the current value at once; the initial empty string matches no
        // branch in the handlers.
        touchHandler.OneCondition.DistinctUntilChanged().Subscribe(OnOneCondition).AddTo(this);
        touchHandler.TwoConditions.DistinctUntilChanged().Subscribe(OnTwoConditions).AddTo(this);
        touchHandler.ThreeConditions.DistinctUntilChanged().Subscribe(OnThreeConditions).AddTo(this);
    }

    private void OnOneCondition(string condition)
    {
        if (!avatarAdjuster.IsAlive())
        {
            return;
        }
        if (condition == "Zero")
        {
            // The drag gate is open by default, so the first Zero also closes it, and steering
            // then waits for Enable.
            if (IsJoystickOpen)
            {
                touchingJoystick!.Disable();
            }
            if (IsManualAdjusting)
            {
                Adjustment?.DisableManualAdjust(m_Option);
            }
        }
        else if (condition == "Two" && touchingJoystick.IsAlive())
        {
            touchingJoystick!.CancelTapFeedback();
        }
    }

    private void OnTwoConditions(string condition)
    {
        // A second finger laid down while steering does not start adjusting.
        if (!avatarAdjuster.IsAlive() || condition != "TwoTouch" || IsJoystickOpen)
        {
            return;
        }
        if (!IsManualAdjusting)
        {
            Adjustment?.EnableManualAdjust(m_Option);
        }
    }

    private void OnThreeConditions(string condition)
    {
        if (!avatarAdjuster.IsAlive())
        {
            return;
        }
        if (condition == "OneTapOtherThanGUI")
        {
            // The condition falls back to Zero between two taps, so a repeated tap counts as a
            // change and is handled again.
            HandleByOneFinger();
        }
        else if (condition == "OneTouchGUI" && !IsJoystickOpen && !IsManualAdjusting && touchingJoystick.IsAlive())
        {
            // When one of two adjusting fingers lifts, the checks above keep the other from
            // steering. Enable itself does nothing unless the press landed on the stick.
            touchingJoystick!.Enable();
        }
    }

    private void HandleByOneFinger()
    {
        if (Camera.Main is not { } camera || !ScreenRay.Cast(camera, ScreenRay.PointerPosition(), out var hit))
        {
            return;
        }
        var target = hit.Transform.GameObject;
        // The layer is tested before the tag, so an object with both counts as floor.
        if (target.Layer == Engine.LayerMask.NameToLayer(DepthMeshLayer))
        {
            // A missing dust prefab skips only the effect; the avatar still respawns.
            ShowDust(hit.Point);
            avatarAdjuster!.Respawn(hit.Point);
        }
        else if (target.CompareTag(CharacterTag))
        {
            LookAtCamera(target).Forget("AvatarOperationManager.LookAtCamera");
        }
        else
        {
            Log.Info($"The tap hit '{target.Name}', which answers no gesture.");
        }
    }

    private void ShowDust(Vector3 point)
    {
        if (!this.IsWired(tappedARPlaneEffect) || !tappedARPlaneEffect.IsAlive())
        {
            return;
        }
        var magnification = avatarAdjuster!.MagnificationForInitSize;
        var dust = Instantiate(tappedARPlaneEffect);
        // Lift and size both follow the magnification: at 2 the dust sits 0.02 above the hit point
        // at twice the prefab's scale.
        dust.Transform.Position = point + new Vector3(0, magnification * 0.01f, 0);
        dust.Transform.Rotation = Quaternion.Identity;
        dust.Transform.LocalScale *= magnification;
        Destroy(dust, DustSeconds);
    }

    private static async Task LookAtCamera(GameObject character)
    {
        // A playing motion keeps the head; if either component is missing, the look goes ahead.
        if (character.GetComponent<MotionBehaviour>()?.GetComponent<IMotionPlaybackState>() is { IsPlaying: true })
        {
            return;
        }
        if (character.GetComponent<MovingHead>() is not { } head || Camera.Main is not { } camera)
        {
            return;
        }
        head.StartLooking(camera.Transform, isMovingBody: false, isMovingEye: true, angularSpeed: 150);
        // Destroying the character cancels the wait, so StopLooking is not called on a destroyed
        // head.
        await Clock.Delay(LookAtMilliseconds, token: character.DestroyCancellationToken);
        head.StopLooking(angularSpeed: 120);
    }
}
