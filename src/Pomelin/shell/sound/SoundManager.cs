using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Service.Repository;

namespace Pomelin.Shell;

/// <summary>
/// The app's short sounds, played once on one of two channels (interface effects and the avatar's motion sounds),
/// and the user's sound switch applied to the listener's volume.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const float DEFAULT_VOLUME = 0.5f;

    public enum SoundTypes
    {
        SE = 0,
        Motion = 1,
    }

    public enum SoundNames
    {
        Click = 0,
        Cancel = 1,
        Error = 2,
        Shutter = 3,
        Jump = 4,
        Step01 = 5,
        Step02 = 6,
        Camera = 7,
        Popup_Close = 8,
        Popup_Open = 9,
        Tap_OK = 10,
        Tap_Return = 11,
        Video_Start = 12,
        Video_End = 13,
        Tutorial_Success = 14,
        Jojo_Winner = 15,
        Pop_Dance = 16,
        Rock_Dance = 17,
        Throw_The_Heart = 18,
        Landing = 19,
        Skateboard_Riding1 = 20,
        Skateboard_Riding2 = 21,
        Skateboard_Landing = 22,
        StepA01 = 23,
        StepA02 = 24,
        StepB01 = 25,
        StepB02 = 26,
        StepC01 = 27,
        StepC02 = 28,
    }

    /// <summary>One entry of the sound table; the clip is loaded on first use and kept.</summary>
    public sealed class Sound(SoundNames name, SoundTypes type, string path)
    {
        public SoundNames Name { get; } = name;

        public SoundTypes Type { get; } = type;

        public string Path { get; } = path;

        public AudioClip? Clip { get; set; }

        public bool HasCash => Clip is not null;
    }

    private readonly Dictionary<SoundTypes, AudioSource> audioSources = new();

    // Jump, Step01, Step02 and Landing are animation-event names only: the avatar maps them to the step sounds.
    private readonly List<Sound> sounds =
    [
        new(SoundNames.Click, SoundTypes.SE, "Sound/tap_normal"),
        new(SoundNames.Cancel, SoundTypes.SE, "Sound/SE_Cancel"),
        new(SoundNames.Error, SoundTypes.SE, "Sound/SE_Error"),
        new(SoundNames.Shutter, SoundTypes.SE, "Sound/SE_camera-take-picture"),
        new(SoundNames.StepA01, SoundTypes.Motion, "Sound/SE_stepA_01"),
        new(SoundNames.StepA02, SoundTypes.Motion, "Sound/SE_stepA_02"),
        new(SoundNames.StepB01, SoundTypes.Motion, "Sound/SE_stepB_01"),
        new(SoundNames.StepB02, SoundTypes.Motion, "Sound/SE_stepB_02"),
        new(SoundNames.StepC01, SoundTypes.Motion, "Sound/SE_stepC_01"),
        new(SoundNames.StepC02, SoundTypes.Motion, "Sound/SE_stepC_02"),
        new(SoundNames.Camera, SoundTypes.SE, "Sound/Camera"),
        new(SoundNames.Popup_Open, SoundTypes.SE, "Sound/Popup_open"),
        new(SoundNames.Popup_Close, SoundTypes.SE, "Sound/Popup_close"),
        new(SoundNames.Tap_OK, SoundTypes.SE, "Sound/tap_OK"),
        new(SoundNames.Tap_Return, SoundTypes.SE, "Sound/tap_return"),
        new(SoundNames.Video_Start, SoundTypes.SE, "Sound/Video_start"),
        new(SoundNames.Video_End, SoundTypes.SE, "Sound/Video_end"),
        new(SoundNames.Tutorial_Success, SoundTypes.SE, "Sound/tutorial_success"),
        new(SoundNames.Jojo_Winner, SoundTypes.Motion, "Sound/Animation_SE_jojo-winner_16532"),
        new(SoundNames.Pop_Dance, SoundTypes.Motion, "Sound/Animation_SE_pop-dance_126363"),
        new(SoundNames.Rock_Dance, SoundTypes.Motion, "Sound/Animation_SE_rock-dance_123863"),
        new(SoundNames.Throw_The_Heart, SoundTypes.Motion, "Sound/Animation_SE_throw-the-heart_230761"),
        new(SoundNames.Skateboard_Riding1, SoundTypes.Motion, "Sound/Skateboard_Riding1"),
        new(SoundNames.Skateboard_Riding2, SoundTypes.Motion, "Sound/Skateboard_Riding2"),
        new(SoundNames.Skateboard_Landing, SoundTypes.Motion, "Sound/Skateboard_Landing"),
    ];

    protected override void Awake()
    {
        foreach (var type in new[] { SoundTypes.SE, SoundTypes.Motion })
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Volume = DEFAULT_VOLUME;
            audioSources[type] = source;
        }
        SwitchAudioListener();
    }

    /// <summary>Plays the named sound once on its entry's channel, over whatever that channel already plays.</summary>
    public void PlaySound(SoundNames soundName)
    {
        var sound = sounds.Find(s => s.Name == soundName);
        if (sound is null)
        {
            Log.Info($"{soundName} is not found.");
            return;
        }
        if (!sound.HasCash)
        {
            sound.Clip = ResourceStore.Load<AudioClip>(sound.Path);
            if (sound.Clip is null)
            {
                Log.WarningOnce("sound clip " + sound.Path, $"The sound clip \"{sound.Path}\" for {soundName} is missing; nothing is played.");
                return;
            }
        }
        Source(sound.Type).PlayOneShot(sound.Clip!);
    }

    /// <summary>The same, for controls that hold the name as its number.</summary>
    public void PlaySound(int soundName) => PlaySound((SoundNames)soundName);

    public void StopSound(SoundTypes soundType) => Source(soundType).Stop();

    public void PauseSound(SoundTypes soundType) => Source(soundType).Pause();

    public void UnpauseSound(SoundTypes soundType) => Source(soundType).UnPause();

    /// <summary>The listener's volume follows the user's sound switch: 1 when on, 0 (all sound, music too) when off.</summary>
    public void SwitchAudioListener()
    {
        // Before the first run's settings exist, the defaults hold: sound on.
        var canListenSound = UserSettingRepository.Instance?.UserSetting?.CanListenSound ?? true;
        AudioListener.Volume = canListenSound ? 1f : 0f;
    }

    private AudioSource Source(SoundTypes soundType) =>
        audioSources.TryGetValue(soundType, out var source)
            ? source
            : throw new ArgumentOutOfRangeException(nameof(soundType), soundType, "The sound channel is SE or Motion.");
}
