using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Plays its object's own clip in a fixed rhythm: the first after <see cref="duration"/> + <see cref="interval"/>.</summary>
public class RepeatingSoundPlayer : Behaviour
{
    public float duration;
    public float interval = 1f;
    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        SoundLoop(DestroyCancellationToken).Forget("RepeatingSoundPlayer.SoundLoop");
    }

    public async Task SoundLoop(CancellationToken cancel)
    {
        await GameSeconds.Wait(duration, cancel);
        while (!cancel.IsCancellationRequested)
        {
            // A zero interval still waits a frame, so the loop never spins within one.
            await (interval > 0 ? GameSeconds.Wait(interval, cancel) : Frames.Next(cancel));
            PlaySound();
        }
    }

    public void PlaySound()
    {
        if (audioSource?.Clip is { } clip)
        {
            audioSource.PlayOneShot(clip);
        }
    }
}
