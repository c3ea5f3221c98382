using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using R3;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// Owns the avatar's locomotion mode: on foot, on the skateboard (a smaller board for petit avatars) and a temporary
/// mode while a motion plays. Sets the walking speed for the mode, mounts and dismounts the board, plays the board's
/// idle tricks and performs the motion "Jump" for the motion player.
/// </summary>
public class ExtendedMoveBehaviour : Behaviour, IMotionJump
{
    /// <summary>The locomotion modes; each value is also the avatar animator's layer for that mode.</summary>
    public enum ExtendedMove
    {
        NoExtended = 0,
        Skateboard = 2,
        SkateboardPetit = 3,
        Motion = 4,
    }

    public const float AVATAR_NO_EXTENDED_SPEED = 0.5f;
    public const float AVATAR_SKATEBOARD_SPEED = 0.75f;
    public const string SkateboardResource = "Vehicles/Skateboard";
    public const string BoardModelName = "model_item_skateboard";
    public const string JumpLogMessage = "ジャンプの着地を待っているだけなので、何かしらの問題でエラーが出ても処理を継続する。 ex: ";

    /// <summary>A jump wait gives up after this long, so a jump that never lands cannot hold the motion player.</summary>
    public const int JumpWaitLimitMilliseconds = 3000;

    private const int JumpPollMilliseconds = 100;
    private const string LayerState = "LayerState";
    private const string IdleState = "Idle";
    private const string MoveState = "human_skateboard_move2";

    private static readonly int MoveMotionLayerHash = Animator.StringToHash("MoveMotionLayer");
    private static readonly int BoardSpeedHash = Animator.StringToHash("Speed");

    public ExtendedMove CurrentMoveMotion { get; private set; } = ExtendedMove.NoExtended;

    public Animator? avatarAnimator;

    [Inject] public UserSettingRepository? userSettingRepository;
    // Asked for at each change of mode: the avatar may be torn down while the app quits.
    [Inject] public Service<SoundManager>? soundManager;
    public BasicBehaviour? basicBehaviour;
    public MoveBehaviour? moveBehaviour;
    public MotionBehaviour? motionBehaviour;

    [OptionalWiring("the board, there only while one is ridden")]
    public GameObject? extendedObject;

    [OptionalWiring("the board's animator, there only while one is ridden")]
    public Animator? extendedAnimator;

    private CancellationTokenSource? randomMotionCancellationTokenSource;
    // Cancels the wait for a landing when the mode changes or the avatar respawns.
    private CancellationTokenSource? jumpWaitCancellation;
    private IDisposable? motionStateSubscription;
    private StateEnterObserver[] observers = [];
    // The mode to return to when a motion ends.
    private ExtendedMove modeBeforeMotion = ExtendedMove.NoExtended;

    /// <summary>Draws integers like <see cref="Random.Next(int, int)"/>; tests replace it.</summary>
    internal Func<int, int, int> NextInt { get; set; } = Random.Shared.Next;

    public void Init(Animator animator, BasicBehaviour basic, MoveBehaviour move, MotionBehaviour motion)
    {
        avatarAnimator = animator ?? throw new ArgumentNullException(nameof(animator));
        basicBehaviour = basic ?? throw new ArgumentNullException(nameof(basic));
        moveBehaviour = move ?? throw new ArgumentNullException(nameof(move));
        motionBehaviour = motion ?? throw new ArgumentNullException(nameof(motion));

        motionStateSubscription?.Dispose();
        motionStateSubscription = motion.AnimationState
            .DistinctUntilChanged()
            .Where(_ => !motion.IsJumping)
            .Subscribe(OnMotionStateChanged);

        Unobserve();
        observers = animator.GetBehaviours<StateEnterObserver>();
        foreach (var observer in observers)
        {
            observer.Entered += OnStateEntered;
        }
        ChangeAvatarSpeed();
    }

    /// <summary>Changes the mode: the play screen's locomotion choice.</summary>
    public void SwitchMove(ExtendedMove mode)
    {
        CancelJumpWait();
        if (CurrentMoveMotion == ExtendedMove.Motion && mode != ExtendedMove.Motion)
        {
            // A motion is playing: the choice takes effect when it ends.
            var previous = modeBeforeMotion;
            modeBeforeMotion = mode;
            avatarAnimator?.SetInteger(MoveMotionLayerHash, (int)mode);
            PlayLayerState(previous);
            return;
        }
        var old = CurrentMoveMotion;
        CurrentMoveMotion = mode;
        avatarAnimator?.SetInteger(MoveMotionLayerHash, (int)mode);
        PlayLayerState(old);
        ApplyMode(mode);
        soundManager?.Value?.StopSound(SoundManager.SoundTypes.Motion);
    }

    /// <summary>Applies the user's speed setting for the current mode; a motion leaves the speed as it is.</summary>
    public void ChangeAvatarSpeed()
    {
        var factor = CurrentMoveMotion switch
        {
            ExtendedMove.NoExtended => AVATAR_NO_EXTENDED_SPEED,
            ExtendedMove.Skateboard or ExtendedMove.SkateboardPetit => AVATAR_SKATEBOARD_SPEED,
            ExtendedMove.Motion => (float?)null,
            _ => throw new ArgumentOutOfRangeException(nameof(CurrentMoveMotion), CurrentMoveMotion, "Unknown locomotion mode."),
        };
        if (factor is { } f && moveBehaviour.IsAlive())
        {
            moveBehaviour!.speed = f * UserSettingSpeed();
        }
    }

    /// <summary>The board that fits the avatar: the smaller one for a petit avatar.</summary>
    public ExtendedMove GetSkateboardTypeByPetit() =>
        GetComponent<AvatarBoneHelper>()?.IsPetit == true ? ExtendedMove.SkateboardPetit : ExtendedMove.Skateboard;

    /// <summary>The motion "Jump": a physical jump on foot, an animated jump on the board, nothing in a motion.</summary>
    public Task Jump() => Jump(DestroyCancellationToken);

    public async Task Jump(CancellationToken token)
    {
        CancelJumpWait();
        var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        jumpWaitCancellation = wait;
        GiveUpAfterLimit(wait).Forget("ExtendedMoveBehaviour.Jump");
        try
        {
            await JumpByMode(CurrentMoveMotion, wait.Token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            // Gave up waiting (time limit, a mode change or a respawn): the jump ends here.
        }
        catch (Exception e)
        {
            Log.Error(JumpLogMessage, e);
        }
        finally
        {
            if (jumpWaitCancellation == wait)
            {
                jumpWaitCancellation = null;
            }
            // Also ends the time-limit wait.
            wait.Cancel();
            wait.Dispose();
        }
    }

    /// <summary>Ends the wait for a jump to land: the avatar was placed again, so that landing will not come.</summary>
    public void EndJumpWait() => CancelJumpWait();

    protected override void FixedUpdate()
    {
        if (extendedAnimator.IsAlive() && moveBehaviour.IsAlive())
        {
            extendedAnimator!.SetFloat(BoardSpeedHash, moveBehaviour!.SpeedMultiplier, 0.1f, Time.DeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        motionStateSubscription?.Dispose();
        motionStateSubscription = null;
        Unobserve();
        CancelRandomMotion();
        CancelJumpWait();
    }

    // On the engine clock, so a paused or scaled game waits as long as it plays.
    private static async Task GiveUpAfterLimit(CancellationTokenSource wait)
    {
        try
        {
            await Clock.Delay(JumpWaitLimitMilliseconds, token: wait.Token);
            wait.Cancel();
        }
        catch (OperationCanceledException)
        {
            // The jump ended first.
        }
        catch (ObjectDisposedException)
        {
            // The jump ended first.
        }
    }

    private async Task JumpByMode(ExtendedMove mode, CancellationToken token)
    {
        switch (mode)
        {
            case ExtendedMove.NoExtended:
                moveBehaviour?.Jump();
                await Clock.Delay(JumpPollMilliseconds, token: token);
                while (basicBehaviour is not null && !basicBehaviour.IsGrounded())
                {
                    await Frames.Next(token);
                }
                break;
            case ExtendedMove.Skateboard:
            case ExtendedMove.SkateboardPetit:
                var prefix = mode == ExtendedMove.Skateboard ? "SkateboardJumpPre" : "SkateboardJump";
                var state = prefix + (NextInt(1, 11) < 7 ? "1" : "2");
                avatarAnimator?.Play(state, (int)mode);
                extendedAnimator?.Play(state);
                do
                {
                    await Clock.Delay(JumpPollMilliseconds, token: token);
                }
                while (avatarAnimator is not null && !avatarAnimator.GetCurrentAnimatorStateInfo((int)mode).IsName(IdleState));
                break;
            case ExtendedMove.Motion:
                break;
        }
    }

    private void OnMotionStateChanged(MotionBehaviour.State state)
    {
        switch (state)
        {
            case MotionBehaviour.State.Playing:
                if (CurrentMoveMotion != ExtendedMove.Motion)
                {
                    modeBeforeMotion = CurrentMoveMotion;
                    CurrentMoveMotion = ExtendedMove.Motion;
                    ApplyMode(CurrentMoveMotion);
                }
                break;
            case MotionBehaviour.State.Idle:
                CurrentMoveMotion = modeBeforeMotion;
                modeBeforeMotion = ExtendedMove.Motion;
                ApplyMode(CurrentMoveMotion);
                break;
        }
    }

    private void OnStateEntered(string state, int layer)
    {
        if (state == MoveState && (layer == (int)ExtendedMove.Skateboard || layer == (int)ExtendedMove.SkateboardPetit))
        {
            PlayRandomSkateboardMoveMotion(layer).Forget("ExtendedMoveBehaviour.PlayRandomSkateboardMoveMotion");
        }
    }

    private void ApplyMode(ExtendedMove mode)
    {
        switch (mode)
        {
            case ExtendedMove.NoExtended:
            case ExtendedMove.Motion:
                Dismount();
                break;
            case ExtendedMove.Skateboard:
            case ExtendedMove.SkateboardPetit:
                RideSkateboard(mode);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown locomotion mode.");
        }
    }

    private void Dismount()
    {
        CancelRandomMotion();
        extendedAnimator = null;
        if (extendedObject is not null)
        {
            Destroy(extendedObject);
            extendedObject = null;
        }
        ChangeAvatarSpeed();
    }

    private void RideSkateboard(ExtendedMove mode)
    {
        if (extendedObject.IsAlive() && !extendedObject!.IsDestroyRequested)
        {
            return;
        }
        var prefab = ResourceStore.Load<GameObject>(SkateboardResource)
            ?? throw new InvalidOperationException($"The board resource '{SkateboardResource}' is missing.");
        var board = Instantiate(prefab, Transform, false);
        var magnification = Magnification();
        board.Transform.LocalScale *= magnification * 0.07f / Transform.LocalScale.X;
        board.Transform.LocalPosition = Vector3.Zero;
        board.Transform.LocalRotation = Quaternion.Identity;
        if (board.Transform.ChildCount > 0)
        {
            board.Transform.GetChild(0).LocalPosition = mode == ExtendedMove.Skateboard ? new Vector3(0.1f, 0, 0) : Vector3.Zero;
        }
        var model = board.Transform.FindDescendant(BoardModelName);
        if (model?.GetComponent<Animator>() is not { } animator)
        {
            Destroy(board);
            throw new InvalidOperationException($"The board '{SkateboardResource}' has no animated '{BoardModelName}'.");
        }
        extendedObject = board;
        extendedAnimator = animator;
        ChangeAvatarSpeed();
        Transform.Position += new Vector3(0, 0.1f * magnification, 0);
    }

    private async Task PlayRandomSkateboardMoveMotion(int layer)
    {
        CancelRandomMotion();
        var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        randomMotionCancellationTokenSource = source;
        try
        {
            var milliseconds = 5000 + NextInt(0, 5001);
            await Clock.Delay(milliseconds, token: source.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (avatarAnimator is null || !avatarAnimator.GetCurrentAnimatorStateInfo(layer).IsName(MoveState))
        {
            return;
        }
        if (NextInt(1, 11) > 6)
        {
            avatarAnimator.Play("human_skateboard_stop&restart", layer);
            extendedAnimator?.Play("Item_Skateboard_stop&restart");
        }
        else
        {
            avatarAnimator.Play("human_skateboard_move1", layer);
            extendedAnimator?.Play("Item_Skateboard_move1");
        }
    }

    private void PlayLayerState(ExtendedMove mode)
    {
        if (mode is ExtendedMove.Skateboard or ExtendedMove.SkateboardPetit)
        {
            avatarAnimator?.Play(LayerState, (int)mode);
        }
    }

    private float Magnification() => GetComponent<AvatarSizeController>()?.MagnificationForInitSize ?? 1f;

    private float UserSettingSpeed() => userSettingRepository?.UserSetting?.UserSettingSpeed ?? 1f;

    private void CancelRandomMotion()
    {
        randomMotionCancellationTokenSource?.Cancel();
        randomMotionCancellationTokenSource?.Dispose();
        randomMotionCancellationTokenSource = null;
    }

    private void CancelJumpWait()
    {
        jumpWaitCancellation?.Cancel();
    }

    private void Unobserve()
    {
        foreach (var observer in observers)
        {
            observer.Entered -= OnStateEntered;
        }
        observers = [];
    }
}
