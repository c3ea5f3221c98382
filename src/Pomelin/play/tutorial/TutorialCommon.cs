using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Events;
using Pomelin.Shell;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// What the steps share: the finished and avatar-loaded events the controller hands over when it starts, the OK
/// image at the end of each step, and the waits for a motion of the avatar to end.
/// </summary>
public class TutorialCommon : Behaviour
{
    public const int OK_IMAGE_MILLISECONDS = 2500;
    public const float MUSIC_VOLUME = 0.5f;
    public const float MUSIC_FADE_SECONDS = 0.5f;

    // The motion starts a frame or two after the tap that asks for it (a slot first puts the clip on its button);
    // a motion the player refused never appears, and the wait ends after these frames.
    public const int MOTION_START_FRAMES = 10;

    [Inject] public SoundManager? soundManager;
    [Inject] public BGM? bgm;

    public UiEvent? OnTutorialFinished { get; set; }

    public UiEvent<AvatarAdjuster>? OnAvatarLoaded { get; set; }

    /// <summary>The live avatar: the one object carrying an adjuster, none when it is gone.</summary>
    public static AvatarAdjuster? LiveAvatar =>
        FindFirstObjectByType<AvatarAdjuster>() is { } adjuster && adjuster.IsAlive() ? adjuster : null;

    /// <summary>Hides the step's images, shows its OK image with the success sound for 2.5 s, then hides it.</summary>
    public async Task ShowOkImage(GameObject okImage, IEnumerable<GameObject?> disables)
    {
        ArgumentNullException.ThrowIfNull(okImage);
        ArgumentNullException.ThrowIfNull(disables);
        var token = GameObject.DestroyCancellationToken;
        if (token.IsCancellationRequested)
        {
            return;
        }
        foreach (var image in disables)
        {
            image?.SetActive(false);
        }
        okImage.SetActive(true);
        soundManager?.PlaySound(SoundManager.SoundNames.Tutorial_Success);
        await Clock.Delay(OK_IMAGE_MILLISECONDS, token: token);
        okImage.SetActive(false);
    }

    /// <summary>
    /// Completes when the motion the avatar enters on its motion layer has played to its end (normalised time 1)
    /// or the layer is back at "NoMotion"; when no motion starts within a few frames it completes then. Not tied
    /// to the tutorial's end. Throws at once without an avatar, and when the avatar goes while it waits.
    /// </summary>
    public static async Task WaitToFinishAnimation()
    {
        var animator = RequireAnimator();
        string? motion = null;
        for (var frame = 0; frame < MOTION_START_FRAMES && motion is null; frame++)
        {
            var name = RequireAlive(animator).GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Name;
            if (!string.IsNullOrEmpty(name) && name != MotionBehaviour.NoMotionState)
            {
                motion = name;
                break;
            }
            await Frames.Next();
        }
        if (motion is null)
        {
            return;
        }
        while (true)
        {
            var state = RequireAlive(animator).GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER);
            if (state.Name != motion || state.NormalizedTime >= 1)
            {
                return;
            }
            await Frames.Next();
        }
    }

    /// <summary>
    /// The action steps 4 and 5 attach to a button: the music fades out while the avatar performs, comes back
    /// afterwards, and then the step learns that the motion is over.
    /// </summary>
    public async Task WatchMotion(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var music = bgm;
        var fade = music?.TurnDownVolume(0, MUSIC_FADE_SECONDS) ?? Task.CompletedTask;
        await Task.WhenAll(fade, WaitToFinishAnimation());
        music?.TurnUpVolume(MUSIC_VOLUME, MUSIC_FADE_SECONDS).Forget("BGM.TurnUpVolume");
        onFinished();
    }

    private static Animator RequireAnimator()
    {
        var avatar = LiveAvatar ?? throw new InvalidOperationException("There is no avatar whose motion could be waited for.");
        return avatar.GetComponent<Animator>()
            ?? throw new InvalidOperationException($"The avatar '{avatar.GameObject.Name}' has no animator.");
    }

    private static Animator RequireAlive(Animator animator) =>
        animator.IsAlive() ? animator : throw new InvalidOperationException("The avatar went while its motion was waited for.");
}
