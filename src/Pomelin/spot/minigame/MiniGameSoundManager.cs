/*
 * Plays sound effects and music by enum key for the whole mini game. Awake copies the lists the
 * scene filled into two dictionaries, and PlaySound and PlayBGM look the clips up there. Callers
 * go through Instance, which finds or makes the manager on demand. Effects and music have a source
 * field each, and StopBGM and FadeOutBGM act on the music's alone.
 */
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tweening;

namespace Pomelin.MiniGame;

/// <summary>
/// The mini game's sounds and tunes by key, on two audio sources of its own (not the app's background music). One
/// shared instance: the scene's own, else a new empty one, whose sounds then only warn.
/// </summary>
public class MiniGameSoundManager : Behaviour
{
    public const string OBJECT_NAME = "SoundManager";

    private static MiniGameSoundManager? instance;

    public sealed record Sound(SoundKey key, AudioClip clip);

    public sealed record BGM(BGMKey key, AudioClip clip);

    public List<Sound> sounds = new();
    public List<BGM> bgms = new();
    public AudioSource? seAudioSource;
    public AudioSource? bgmAudioSource;
    private readonly Dictionary<SoundKey, AudioClip> soundDictionary = new();
    private readonly Dictionary<BGMKey, AudioClip> bgmDictionary = new();

    /// <summary>
    /// Gives StaticState a callback that forgets the shared instance, so the next use of Instance
    /// searches again.
    /// </summary>
    static MiniGameSoundManager() => StaticState.Register(() => instance = null);

    public static MiniGameSoundManager Instance
    {
        get
        {
            // Tests for a live object, not just for null: once the manager is destroyed, the next
            // use looks for another.
            if (instance.IsAlive())
            {
                return instance!;
            }
            instance = EngineObject.FindFirstObjectByType<MiniGameSoundManager>()
                ?? new GameObject(OBJECT_NAME).AddComponent<MiniGameSoundManager>();
            return instance;
        }
    }

    protected override void Awake()
    {
        // A manager made by Instance has neither source yet and gets both here.
        seAudioSource ??= GameObject.AddComponent<AudioSource>();
        bgmAudioSource ??= GameObject.AddComponent<AudioSource>();
        // A later entry of a key replaces an earlier one.
        foreach (var sound in sounds)
        {
            soundDictionary[sound.key] = sound.clip;
        }
        foreach (var bgm in bgms)
        {
            bgmDictionary[bgm.key] = bgm.clip;
        }
    }

    public void PlaySound(SoundKey key)
    {
        if (key == SoundKey.None)
        {
            return;
        }
        if (!soundDictionary.TryGetValue(key, out var clip))
        {
            Log.Warning("Sound key not found: " + key);
            return;
        }
        seAudioSource?.PlayOneShot(clip);
    }

    public void PlayBGM(BGMKey key)
    {
        // None leaves the current tune playing; StopBGM is what silences it.
        if (key == BGMKey.None)
        {
            return;
        }
        if (!bgmDictionary.TryGetValue(key, out var clip) || bgmAudioSource is null)
        {
            Log.Warning("BGM key not found: " + key);
            return;
        }
        bgmAudioSource.Clip = clip;
        bgmAudioSource.Play();
    }

    public void StopBGM() => bgmAudioSource?.Stop();

    public async Task FadeOutBGM(float seconds)
    {
        if (bgmAudioSource is not { } source)
        {
            return;
        }
        // The stop waits for the fade to end; until then the tune goes on, getting quieter.
        await Tween.FloatTo(source, () => source.Volume, v => source.Volume = v, 0f, seconds);
        source.Stop();
    }
}
