using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tweening;

namespace Pomelin.Shell;

/// <summary>Background music: one looping track at a time on its own audio source, with awaitable fades.</summary>
public class BGM : Singleton<BGM>
{
    private const float MUSIC_VOLUME = 0.5f;

    public enum BGMTypes
    {
        Tutorial = 0,
    }

    private static readonly Dictionary<BGMTypes, string> soundMap = new()
    {
        [BGMTypes.Tutorial] = "Sound/BGM/Tutorial_BGM_cut",
    };

    private readonly Dictionary<BGMTypes, AudioClip> cachedSounds = new();
    private AudioSource audioSource = null!;

    protected override void Awake() => audioSource = this.AddOrGetComponent<AudioSource>()!;

    /// <summary>Plays the track from its start, looped at volume 0.5.</summary>
    public void PlaySound(BGMTypes type)
    {
        if (!soundMap.TryGetValue(type, out var path))
        {
            Log.Info($"No sound is found:{type}");
            return;
        }
        if (!cachedSounds.TryGetValue(type, out var clip))
        {
            clip = ResourceStore.Load<AudioClip>(path);
            if (clip is null)
            {
                Log.WarningOnce("music clip " + path, $"The music clip \"{path}\" for {type} is missing; nothing is played.");
                return;
            }
            cachedSounds[type] = clip;
        }
        audioSource.Volume = MUSIC_VOLUME;
        audioSource.Loop = true;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>Starts the music at once and raises its volume from where it is to 0.5.</summary>
    public Task FadeInSound(float duration)
    {
        audioSource.Play();
        return ChangeVolume(MUSIC_VOLUME, duration);
    }

    /// <summary>Lowers the volume to 0, then stops the music.</summary>
    public async Task FadeOutSound(float duration)
    {
        await ChangeVolume(0f, duration);
        audioSource.Stop();
    }

    public Task TurnUpVolume(float targetVolume, float duration) => ChangeVolume(targetVolume, duration);

    public Task TurnDownVolume(float targetVolume, float duration) => ChangeVolume(targetVolume, duration);

    private Task ChangeVolume(float targetVolume, float duration) =>
        Tween.FloatTo(audioSource, () => audioSource.Volume, v => audioSource.Volume = v, targetVolume, duration);
}
