using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using R3;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// Plays the avatar's motions on the animator's motion layer: one-shot or looping states, pause and resume by a
/// second request of the same motion, the exit flag half-way through, and the end when the layer is back in
/// "NoMotion". The motion "Jump" is the locomotion's jump.
/// </summary>
public class MotionBehaviour : Behaviour, IMotionPlaybackState
{
    public enum State
    {
        Idle = 0,
        Playing = 1,
        Paused = 2,
    }

    public const int ANIMATOR_MOTION_LAYER = 4;
    public const string NoMotionState = "NoMotion";
    public const string JumpMotion = "Jump";

    private const float StickDeadZoneSquared = 1e-10f;
    private const float StickBlocksRequests = 0.05f;

    [OptionalWiring("filled by Configure when a scene's injection takes the avatar in; an avatar outside one has none")]
    public Joystick? joystick;

    // Filled by the scene's per-avatar wiring; asked for at each use, as a motion may be stopped while the app quits.
    [Inject] public Service<SoundManager>? soundManager;

    private Animator? animator;
    private AnimatorOverrideController? overrideController;
    private readonly int animationSpeed = Animator.StringToHash("AnimationSpeed");
    private readonly int hasExitHash = Animator.StringToHash("HasExitButtonMotion");
    private CancellationTokenSource? cancellationTokenSource;
    // Tells one play from the next, so a finishing jump leaves a later play alone.
    private int m_PlayNumber;

    public ReactiveProperty<State> AnimationState { get; } = new(State.Idle);

    public string CurrentMotionName { get; private set; } = "";

    public bool IsJumping => CurrentMotionName == JumpMotion;

    public bool IsIdle => AnimationState.Value == State.Idle;

    public bool IsPlaying => AnimationState.Value == State.Playing;

    [Inject]
    public void Configure(IAvatarOperable operable) => joystick = operable.GetJoystick();

    protected override void Start()
    {
        EnsureAnimator();
        // A root set up with props of its own (a double in tests) keeps them.
        if (GetComponent<IMotionProps>() is null)
        {
            GameObject.AddComponent<MotionObjectSetter>();
        }
    }

    protected override void Update()
    {
        // Any push of the stick ends the motion.
        if (joystick.IsAlive() && AnimationState.Value != State.Idle && joystick!.Direction.LengthSquared() >= StickDeadZoneSquared)
        {
            StopMotion();
        }
    }

    protected override void OnDestroy()
    {
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }

    /// <summary>The entry of every motion button: play, pause, resume or switch to the command's motion.</summary>
    public void Motion(MotionCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (IsJumping)
        {
            return;
        }
        if (joystick.IsAlive() && joystick!.Direction.Length() >= StickBlocksRequests && command.MotionName != JumpMotion)
        {
            return;
        }
        if (AnimationState.Value != State.Idle)
        {
            if (CurrentMotionName == command.MotionName)
            {
                if (AnimationState.Value == State.Paused)
                {
                    Restart();
                }
                else
                {
                    Pause();
                }
                return;
            }
            StopMotion();
        }
        Play(command).Forget("motion " + command.MotionName);
    }

    /// <summary>Ends the running or paused motion; nothing when idle.</summary>
    public void StopMotion()
    {
        if (AnimationState.Value == State.Idle)
        {
            return;
        }
        cancellationTokenSource?.Cancel();
        Props?.Clear();
        AnimationState.Value = State.Idle;
        CurrentMotionName = "";
        soundManager?.Value?.StopSound(SoundManager.SoundTypes.Motion);
        if (EnsureAnimator() is { } a)
        {
            a.Play(NoMotionState, ANIMATOR_MOTION_LAYER);
        }
    }

    private void Pause()
    {
        AnimationState.Value = State.Paused;
        SetSpeed(0);
        soundManager?.Value?.PauseSound(SoundManager.SoundTypes.Motion);
    }

    private void Restart()
    {
        AnimationState.Value = State.Playing;
        SetSpeed(1);
        soundManager?.Value?.UnpauseSound(SoundManager.SoundTypes.Motion);
    }

    private void SetSpeed(float speed)
    {
        EnsureAnimator()?.SetFloat(animationSpeed, speed);
        Props?.SetAnimationSpeed(speed);
    }

    /// <summary>
    /// Binds a clip to the controller's placeholder clip <paramref name="updatedAnimationClip"/> through the override
    /// controller and waits a frame. False (and logged) when the clip is missing or the placeholder does not exist.
    /// </summary>
    public async Task<bool> ChangeAnimationClipAsync(string updatedAnimationClip, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(updatedAnimationClip);
        if (clip is null)
        {
            Log.Error($"The clip for '{updatedAnimationClip}' did not load; the motion is refused.");
            return false;
        }
        if (EnsureAnimator() is not { } a || overrideController is null)
        {
            Log.Error($"'{Name}' has no animator controller to bind the clip '{clip.Name}' to.");
            return false;
        }
        try
        {
            overrideController[updatedAnimationClip] = clip;
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return false;
        }
        a.RuntimeController = overrideController;
        await Frames.Next(DestroyCancellationToken);
        return true;
    }

    /// <summary>Turns the props placed outside the avatar by <paramref name="y"/> degrees about the vertical axis.</summary>
    public void MoveMotionObjectsIfNeeded(float y) => Props?.MoveOutsideObjects(y);

    /// <summary>Scales the props placed outside the avatar by the factor.</summary>
    public void ResizeMotionObjectsIfNeeded(float magnification) => Props?.ResizeOutsideObjects(magnification);

    private IMotionProps? Props => GetComponent<IMotionProps>();

    private Animator? EnsureAnimator()
    {
        if (animator.IsAlive())
        {
            return animator;
        }
        animator = GetComponent<Animator>();
        if (animator is null)
        {
            Log.Warning($"'{Name}' has no animator; motions play nothing.");
            return null;
        }
        if (animator.RuntimeController is { } controller)
        {
            overrideController = controller as AnimatorOverrideController ?? new AnimatorOverrideController(controller);
        }
        return animator;
    }

    private async Task Play(MotionCommand command)
    {
        AnalyticsSender.SendMotion(command.InternalMotionName);
        var playNumber = ++m_PlayNumber;
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = cancellationTokenSource.Token;

        CurrentMotionName = command.MotionName;
        AnimationState.Value = State.Playing;
        var a = EnsureAnimator();
        a?.SetFloat(animationSpeed, 1);

        if (command.MotionName == JumpMotion)
        {
            await PlayJump(playNumber, token);
            return;
        }
        if (a is null)
        {
            return;
        }
        a.SetBool(hasExitHash, false);
        a.Play(command.MotionName, ANIMATOR_MOTION_LAYER);
        await Frames.Next(token);

        Props?.LoadMotionObjects(command.AssetBundle, a);
        if (command.IsLoop)
        {
            return;
        }
        if (command.HasExit)
        {
            await RunExitTimer(command.MotionLength * 0.5f, a, token);
        }
        await WaitForNoMotion(a, token);
        StopMotion();
    }

    private async Task PlayJump(int playNumber, CancellationToken token)
    {
        if (GetComponent<IMotionJump>() is { } jump)
        {
            try
            {
                await jump.Jump(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // Stopped while in the air: the stop has already reset the state.
            }
        }
        else
        {
            Log.Warning($"'{Name}' has no jump; the motion '{JumpMotion}' ends at once.");
        }
        // A stop during the jump may have let another motion start since; that one keeps its state.
        if (!IsDestroyRequested && playNumber == m_PlayNumber && IsJumping)
        {
            AnimationState.Value = State.Idle;
            CurrentMotionName = "";
        }
    }

    // Counts scaled time only while the motion plays, so a pause holds the exit back by as long as it lasts.
    private async Task RunExitTimer(float seconds, Animator a, CancellationToken token)
    {
        var remaining = (double)seconds;
        while (remaining > 0)
        {
            await Frames.Next(token);
            if (AnimationState.Value == State.Playing)
            {
                remaining -= Time.DeltaTime;
            }
        }
        token.ThrowIfCancellationRequested();
        a.SetBool(hasExitHash, true);
    }

    private async Task WaitForNoMotion(Animator a, CancellationToken token)
    {
        var finished = false;
        void OnEntered(string state, int layer)
        {
            if (state == NoMotionState && layer == ANIMATOR_MOTION_LAYER)
            {
                finished = true;
            }
        }

        var observers = a.GetBehaviours<StateEnterObserver>();
        foreach (var observer in observers)
        {
            observer.Entered += OnEntered;
        }
        try
        {
            await Wait.Until(() => finished, token);
        }
        finally
        {
            foreach (var observer in observers)
            {
                observer.Entered -= OnEntered;
            }
        }
    }
}
