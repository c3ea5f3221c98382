namespace Pomelin.Engine.Audio;

/// <summary>
/// A silent audio device for headless runs and machines without sound: it records every call and lets voices run
/// for their clip's length on the frame clock, so playing, ending and looping behave as with real sound.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<AudioCall> m_Calls = new();
    private readonly List<Voice> m_Voices = new();
    private float m_MasterVolume = 1f;

    public IReadOnlyList<AudioCall> Calls => m_Calls;

    /// <summary>The voices not yet finished, in the order they started (finished ones drop out at the next update).</summary>
    public IReadOnlyList<Voice> Voices => m_Voices;

    public float MasterVolume
    {
        get => m_MasterVolume;
        set
        {
            m_MasterVolume = Math.Clamp(value, 0f, 1f);
            m_Calls.Add(new AudioCall("MasterVolume", "", m_MasterVolume, false));
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip, volume, loop);
        m_Voices.Add(voice);
        m_Calls.Add(new AudioCall("Play", clip.Name, volume, loop));
        return voice;
    }

    public void Update(double deltaSeconds)
    {
        foreach (var voice in m_Voices)
        {
            voice.Advance(deltaSeconds);
        }
        m_Voices.RemoveAll(v => v.IsFinished);
    }

    /// <summary>A silent voice; <see cref="Position"/> advances while it plays.</summary>
    public sealed class Voice : IAudioVoice
    {
        private readonly NullAudioDevice m_Device;

        internal Voice(NullAudioDevice device, AudioClip clip, float volume, bool loop)
        {
            m_Device = device;
            Clip = clip;
            Volume = volume;
            Loop = loop;
        }

        public AudioClip Clip { get; }

        public float Volume { get; private set; }

        public bool Loop { get; }

        /// <summary>Seconds into the clip.</summary>
        public double Position { get; private set; }

        public bool IsPaused { get; private set; }

        public bool IsFinished { get; private set; }

        public bool IsPlaying => !IsPaused && !IsFinished;

        public void SetVolume(float volume)
        {
            Volume = volume;
            Record("Volume");
        }

        public void Pause()
        {
            if (!IsFinished)
            {
                IsPaused = true;
                Record("Pause");
            }
        }

        public void Resume()
        {
            if (!IsFinished)
            {
                IsPaused = false;
                Record("Resume");
            }
        }

        public void Stop()
        {
            if (!IsFinished)
            {
                IsFinished = true;
                Record("Stop");
            }
        }

        internal void Advance(double seconds)
        {
            if (!IsPlaying)
            {
                return;
            }
            Position += seconds;
            if (Position < Clip.Length)
            {
                return;
            }
            if (Loop && Clip.Length > 0)
            {
                Position %= Clip.Length;
            }
            else
            {
                IsFinished = true;
            }
        }

        private void Record(string action) => m_Device.m_Calls.Add(new AudioCall(action, Clip.Name, Volume, Loop));
    }
}
