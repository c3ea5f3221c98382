/*
 * Drives a character whose attention state is switched by Update and whose behaviour runs in
 * asynchronous loops. Appear calls SetUp, plays the entrance and starts UnawareSequence. Update
 * then measures the avatar each frame and starts NoticeSequence, which leads on to AwareSequence,
 * or returns to UnawareSequence when an aware character loses the avatar. Each loop holds a token,
 * and cancelling its source is how Update, Bye and OnDestroy stop it. Motions go through
 * PlayMotion, which swaps clips into one animator slot.
 */
using System.Globalization;
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Spots.CharacterGreeting;

/// <summary>
/// The greeting character: it comes in, wanders and idles while unaware, notices the avatar when it comes near and
/// in front of it, greets it with bubbles and motions while aware, and says goodbye.
/// </summary>
public class NPCAgent : Behaviour
{
    public const string SPEED = "Speed";
    public const string HAS_EXIT_BUTTON_MOTION = "HasExitButtonMotion";
    public const string NO_MOTION_STATE = "NoMotion";
    public const int NOTICE_MILLISECONDS = 2000;
    public const int BYE_MILLISECONDS = 2000;
    public const float ARRIVED_DISTANCE = 0.05f;

    public Animator? animator;
    public Vector3 nextDestination;
    public float appearDuration = 1f;
    public Transform? appearStartPosTransform;
    public Transform? appearEndPosTransform;
    public Transform? movingCenter;
    public float movingRadius = 0.5f;
    public float speed = 2f;
    public float rotationSpeed = 120f;
    public List<AnimationClip> userAwareAnimationClips = new();
    public AnimationClip? appearAnimationClip;
    public float minIdleSec = 1f;
    public float maxIdleSec = 3f;
    public float minMotionSec = 2f;
    public float maxMotionSec = 5f;
    /// <summary>
    /// Degrees to either side of the facing direction: at 30 the avatar is noticed 25 degrees off
    /// to the left or right, but not at 35.
    /// </summary>
    public float viewAngle = 30f;
    public float viewDistance = 3f;
    public RectTransform? bubbleRect;
    public Label? bubbleText;
    public List<string> unawareTextStrings = new();
    public List<string> beginToNoticeTextStrings = new();
    public List<string> awareTextStrings = new();
    public List<string> endTextStrings = new();
    public GameObject? comeCloseText;
    public AnimatorOverrideController? overrideController;
    public int speedHash;
    public int hasExitHash;
    public string animation1Name = "fly_idle";
    public string animation1StateName = "TriangleButton";
    public Transform? avatarTransform;
    public UserAwarenessState awarenessState = UserAwarenessState.Unaware;
    public CancellationTokenSource? unawareCancellationTokenSource;
    public CancellationTokenSource? awareCancellationTokenSource;
    /// <summary>
    /// Gates Update: set once the entrance is over and cleared by Bye, so no state changes happen
    /// before or after.
    /// </summary>
    public bool isActive;

    [Inject] public IRandomSource? random;

    // A goodbye wins over an appearance or a noticing pause still running: when they end they change nothing.
    private bool m_SaidBye;
    private bool m_SetUp;

    private IRandomSource Random => random ??= new SeededRandom();

    protected override void Awake()
    {
        if (ServiceScope.Installed is { } services && services.Offers(typeof(IRandomSource)))
        {
            services.Inject(this);
        }
    }

    protected override void Start() => SetUp();

    /// <summary>
    /// Runs from both Start and Appear, because Appear needs the hashes and the override controller
    /// and may be called first. The flag keeps a second run from wrapping the override controller
    /// in another and hiding comeCloseText again.
    /// </summary>
    private void SetUp()
    {
        if (m_SetUp)
        {
            return;
        }
        m_SetUp = true;
        speedHash = Animator.StringToHash(SPEED);
        hasExitHash = Animator.StringToHash(HAS_EXIT_BUTTON_MOTION);
        comeCloseText?.SetActive(false);
        if (animator?.RuntimeController is { } controller)
        {
            overrideController = new AnimatorOverrideController(controller);
            animator.RuntimeController = overrideController;
        }
    }

    public async Task Appear()
    {
        SetUp();
        var token = DestroyCancellationToken;
        if (appearStartPosTransform is not null)
        {
            Transform.SetPositionAndRotation(appearStartPosTransform.Position, appearStartPosTransform.Rotation);
        }
        if (appearEndPosTransform is not null)
        {
            Transform.TweenPosition(appearEndPosTransform.Position, appearDuration, token: token).Forget("NPCAgent.Appear");
            Transform.TweenRotation(appearEndPosTransform.Rotation, appearDuration, token: token).Forget("NPCAgent.Appear");
        }
        // Only the clip is waited for, not the two tweens: a 2 second clip holds the method for
        // 2.5 seconds whatever appearDuration is.
        if (appearAnimationClip is not null)
        {
            await PlayMotion(appearAnimationClip, appearAnimationClip.Length + 0.5f, CancellationToken.None);
        }
        // The entrance motion takes no cancel token, so a goodbye or the object's destruction may
        // have come while it played; starting the loop then would undo it.
        if (m_SaidBye || !this.IsAlive())
        {
            return;
        }
        isActive = true;
        awarenessState = UserAwarenessState.Unaware;
        unawareCancellationTokenSource = new CancellationTokenSource();
        UnawareSequence(unawareCancellationTokenSource.Token).Forget("NPCAgent.UnawareSequence");
    }

    /// <summary>
    /// Clearing isActive stops Update from starting new loops before the running ones are
    /// cancelled. The closing delay keeps the caller waiting while the farewell text shows.
    /// </summary>
    public async Task Bye()
    {
        m_SaidBye = true;
        isActive = false;
        unawareCancellationTokenSource?.Cancel();
        awareCancellationTokenSource?.Cancel();
        SetRandomText(endTextStrings);
        await Clock.Delay(BYE_MILLISECONDS, token: DestroyCancellationToken);
    }

    protected override void Update()
    {
        if (!isActive)
        {
            return;
        }
        if (avatarTransform is null || !avatarTransform.IsAlive())
        {
            avatarTransform = FindFirstObjectByType<AvatarAdjuster>()?.Transform;
            if (avatarTransform is null)
            {
                Log.Warning("Avatar not found");
                return;
            }
        }
        var distance = TransformUtils.GroundDistance(avatarTransform.Position, Transform.Position);
        if (distance < viewDistance)
        {
            // Moving to BeginningToNotice at once keeps the next frame from starting a second
            // NoticeSequence.
            if (awarenessState == UserAwarenessState.Unaware
                && TransformUtils.IsTargetWithinFieldOfView(Transform, avatarTransform, viewAngle))
            {
                Logger.DebugLog("Noticed User");
                unawareCancellationTokenSource?.Cancel();
                awarenessState = UserAwarenessState.BeginningToNotice;
                NoticeSequence().Forget("NPCAgent.NoticeSequence");
            }
            comeCloseText?.SetActive(false);
        }
        else
        {
            // An avatar that leaves during the noticing pause changes nothing yet: after 2000 ms
            // the state becomes Aware, and the next Update that finds it out of range comes here.
            // A new source is needed because a cancelled one cannot be reused.
            if (awarenessState == UserAwarenessState.Aware)
            {
                Logger.DebugLog("Lost User");
                awarenessState = UserAwarenessState.Unaware;
                awareCancellationTokenSource?.Cancel();
                unawareCancellationTokenSource = new CancellationTokenSource();
                UnawareSequence(unawareCancellationTokenSource.Token).Forget("NPCAgent.UnawareSequence");
            }
            comeCloseText?.SetActive(true);
        }
    }

    public async Task NoticeSequence()
    {
        SetRandomText(beginToNoticeTextStrings);
        await Clock.Delay(NOTICE_MILLISECONDS, token: DestroyCancellationToken);
        if (m_SaidBye)
        {
            return;
        }
        awarenessState = UserAwarenessState.Aware;
        awareCancellationTokenSource = new CancellationTokenSource();
        AwareSequence(awareCancellationTokenSource.Token).Forget("NPCAgent.AwareSequence");
    }

    /// <summary>
    /// Picks idling or walking with even odds each round. A cancel usually leaves through the
    /// OperationCanceledException thrown by the step, not through the loop condition.
    /// </summary>
    public async Task UnawareSequence(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            SetRandomText(unawareTextStrings);
            if (Random.Value() < 0.5f)
            {
                await Idle(cancel);
            }
            else
            {
                await WalkToRandomDestination(cancel);
            }
        }
    }

    /// <summary>
    /// Without clips the loop ends at once and shows no aware text, while the state stays Aware
    /// until the avatar leaves.
    /// </summary>
    public async Task AwareSequence(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested && userAwareAnimationClips.Count > 0)
        {
            SetRandomText(awareTextStrings);
            var clip = userAwareAnimationClips[Random.Index(userAwareAnimationClips.Count)];
            var duration = Random.Range(minMotionSec, maxMotionSec);
            await PlayMotion(clip, duration, cancel);
        }
    }

    public async Task Idle(CancellationToken cancel)
    {
        var seconds = Random.Range(minIdleSec, maxIdleSec);
        Logger.DebugLog(string.Format(CultureInfo.InvariantCulture, "Idle for {0} seconds", seconds));
        animator?.SetFloat(speedHash, 0);
        await Clock.Delay(TimeSpan.FromSeconds(seconds), token: cancel);
    }

    public async Task WalkToRandomDestination(CancellationToken cancel)
    {
        var centre = movingCenter?.Position ?? Transform.Position;
        var p = Random.InsideUnitSphere();
        // Only X and Z are scattered, so the height stays that of the centre. With centre (0, 1,
        // 0), radius 0.5 and p (0.6, 0.2, -0.4), the destination is (0.3, 1, -0.2).
        nextDestination = new Vector3(centre.X + p.X * movingRadius, centre.Y, centre.Z + p.Z * movingRadius);
        Logger.DebugLog(string.Format(CultureInfo.InvariantCulture, "WalkToRandomDestination: {0}", nextDestination));
        animator?.SetFloat(speedHash, speed);
        try
        {
            while (Vector3.Distance(Transform.Position, nextDestination) > ARRIVED_DISTANCE)
            {
                // The frame wait below watches only destruction, so the loop's own token has to be
                // checked by hand each frame.
                if (cancel.IsCancellationRequested)
                {
                    Logger.DebugLog("unawareCancellationTokenSource.IsCancellationRequested");
                    throw new OperationCanceledException(cancel);
                }
                var toward = nextDestination - Transform.Position;
                var look = toward.LengthSquared() > 1e-12f ? Engine.Transform.LookRotation(toward, Vector3.UnitY) : Transform.Rotation;
                var dt = Time.DeltaTime;
                Transform.Position = TransformUtils.MoveTowards(Transform.Position, nextDestination, speed * dt);
                Transform.Rotation = TransformUtils.RotateTowards(Transform.Rotation, look, rotationSpeed * dt);
                await Frames.Next(DestroyCancellationToken);
            }
        }
        finally
        {
            // Runs on arrival and on cancellation alike, so the walking speed never stays set in
            // the animator.
            animator?.SetFloat(speedHash, 0);
        }
    }

    public async Task PlayMotion(AnimationClip clip, float duration, CancellationToken cancel)
    {
        Logger.DebugLog("Motion:" + clip.Name);
        animator?.SetBool(hasExitHash, false);
        if (overrideController is not null && animator is not null)
        {
            overrideController[animation1Name] = clip;
            animator.Play(animation1StateName);
        }
        // The cancellation is held back until the animator has returned to NoMotion and a frame
        // has passed, then thrown again so that the calling loop ends. Thrown straight away, it
        // would leave the motion playing.
        var cancelled = false;
        try
        {
            await Clock.Delay(TimeSpan.FromSeconds(Math.Max(0, duration)), token: cancel);
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
        }
        animator?.Play(NO_MOTION_STATE);
        await Frames.Next(DestroyCancellationToken);
        if (cancelled)
        {
            throw new OperationCanceledException(cancel);
        }
    }

    /// <summary>
    /// An empty list leaves the bubble as it was, whereas an empty entry hides it; scenes can thus
    /// mix silent moments into a list.
    /// </summary>
    public void SetRandomText(IReadOnlyList<string>? texts)
    {
        if (texts is null || texts.Count == 0)
        {
            return;
        }
        var entry = texts[Random.Index(texts.Count)];
        if (bubbleText is not null)
        {
            bubbleText.Text = entry;
        }
        bubbleRect?.GameObject.SetActive(entry.Length > 0);
    }

    /// <summary>Does nothing: the character makes no sound of its own.</summary>
    public void PlaySound(string name)
    {
    }

    /// <summary>
    /// Idle and PlayMotion wait on the loop tokens, not on the destroy token, so without these
    /// cancels their delays would outlive the object.
    /// </summary>
    protected override void OnDestroy()
    {
        unawareCancellationTokenSource?.Cancel();
        awareCancellationTokenSource?.Cancel();
    }
}
