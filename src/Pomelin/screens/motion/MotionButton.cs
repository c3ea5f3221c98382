using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using R3;

namespace Pomelin.Screens.Motion;

/// <summary>
/// One motion button of the play screen: a tap plays its motion on the live avatar, a second pauses it, a third
/// resumes it; a long press opens the motion circle. The picture shows whether its motion plays or is paused.
/// Not to be confused with the stored entry <see cref="Pomelin.Service.Entity.MotionButton"/> of the motion setting.
/// </summary>
public class MotionButton : OriginalButton
{
    public int number;
    public Sprite? pauseSprite;
    public string stateName = "";
    public string animationClipName = "";

    [Inject] public MyAvatarRepository? myAvatarRepository;
    [Inject] public MotionPackageRepository? motionPackageRepository;
    [Inject] public SoundManager? soundManager;
    // Asked for at each use: a tap while the app quits opens no dialog.
    [Inject] public Service<Dialog>? dialog;

    private IDisposable? motionSubscriber;

    public int Number => number;

    /// <summary>Binds the button to a motion and makes its long press open the circle for this button.</summary>
    public void SetUp(MotionAnimationClip motion, AvatarOperationManager apm, MotionBehaviour mb,
        Action<MotionButton> openMotionCircle, Action? onClick)
    {
        ArgumentNullException.ThrowIfNull(openMotionCircle);
        OnLongClick.RemoveAllListeners();
        OnLongClick.AddListener(() => openMotionCircle(this));
        SetMotionCommand(motion, apm, mb, onClick).Forget($"motion button {number}");
    }

    /// <summary>
    /// Puts the motion's clip into this button's animator slot (one frame) and then installs the tap handler and the
    /// picture's subscription; until then the previous binding stays. Throws when the clip cannot be put in place.
    /// </summary>
    public async Task SetMotionCommand(MotionAnimationClip motion, AvatarOperationManager apm, MotionBehaviour mb, Action? onClick)
    {
        ArgumentNullException.ThrowIfNull(motion);
        ArgumentNullException.ThrowIfNull(apm);
        ArgumentNullException.ThrowIfNull(mb);
        var motionName = motion.MotionId == Constants.MOTION_ID_JUMP ? MotionBehaviour.JumpMotion : stateName;
        if (!await mb.ChangeAnimationClipAsync(animationClipName, motion.AnimationClip))
        {
            throw new InvalidOperationException(
                $"The motion {motion.MotionId} ({motion.AnimationClipName}) could not be put on motion button {number}.");
        }
        if (!this.IsAlive())
        {
            // The play screen went away during the clip swap.
            return;
        }
        var motionNotSupported = IsNotSupportedByCurrentAvatar(motion.MotionId);

        // The tap handler comes first among the run-time listeners, so a listener added later (the tutorial's) sees
        // the motion already started.
        OnClick.RemoveAllListeners();
        OnClick.AddListener(() => OnTap(motion, motionName, apm, mb, onClick, motionNotSupported));

        motionSubscriber?.Dispose();
        motionSubscriber = mb.AnimationState
            .DistinctUntilChanged()
            .Where(_ => !mb.IsJumping && mb.CurrentMotionName == motionName)
            .Subscribe(SetImage);
    }

    /// <summary>Stops the running motion and binds again without the extra tap action; the long press stays.</summary>
    public async Task ResetMotionCommand(MotionAnimationClip motion, AvatarOperationManager apm, MotionBehaviour mb)
    {
        ArgumentNullException.ThrowIfNull(mb);
        mb.StopMotion();
        await SetMotionCommand(motion, apm, mb, onClick: null);
    }

    public void SetImage(MotionBehaviour.State state)
    {
        switch (state)
        {
            case MotionBehaviour.State.Idle:
                enableImageChange = true;
                ShowSprite(targetGraphic);
                break;
            case MotionBehaviour.State.Playing:
                enableImageChange = false;
                ShowSprite(pauseSprite);
                break;
            case MotionBehaviour.State.Paused:
                enableImageChange = false;
                ShowSprite(pressedSprite);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "A motion is idle, playing or paused.");
        }
    }

    protected override void OnDestroy()
    {
        motionSubscriber?.Dispose();
        motionSubscriber = null;
    }

    private void OnTap(MotionAnimationClip motion, string motionName, AvatarOperationManager apm, MotionBehaviour mb,
        Action? onClick, bool motionNotSupported)
    {
        if (motionNotSupported)
        {
            soundManager?.PlaySound(SoundManager.SoundNames.Error);
            dialog?.Value?.Show(ScriptLocalization.Error.UnsupportedMotion, new DialogButtonProperty(ScriptLocalization.Common.OK), null)
                .Forget("unsupported motion dialog");
            return;
        }
        onClick?.Invoke();
        if (!apm.CanMotion)
        {
            return;
        }
        if (!mb.IsAlive())
        {
            Log.Warning($"Motion button {number} is bound to an avatar that is gone.");
            return;
        }
        var command = new MotionCommand(motionName, motion, hasExit: motionName != MotionBehaviour.JumpMotion, motion.AssetBundle);
        Log.Info($"Motion button {number}: {command.InternalMotionName}");
        mb.Motion(command);
    }

    // The picture the button shows before its Start has run is the image's own sprite.
    private void ShowSprite(Sprite? sprite)
    {
        var target = image ?? GetComponent<Image>();
        if (target is not null)
        {
            target.Sprite = sprite;
        }
    }

    // Packages the current avatar cannot play; fixed for one binding.
    private bool IsNotSupportedByCurrentAvatar(string motionId)
    {
        var notSupported = myAvatarRepository?.CurrentMyAvatar?.NotSupportedMotions;
        if (notSupported is not { Count: > 0 })
        {
            return false;
        }
        var packages = motionPackageRepository?.LoadedMotionPackages ?? new List<MotionPackage>();
        return packages
            .Where(p => notSupported.Contains(p.Id))
            .SelectMany(p => p.Motions ?? new List<MotionAnimationClip>())
            .Any(m => m.MotionId == motionId);
    }
}
