namespace Pomelin.Engine.Audio;

/// <summary>
/// Stands before the installed device and tells the open <see cref="AudioTimeline"/>s what is heard: every voice
/// started, paused, resumed, re-voiced and stopped, and every change of the listener's volume.
/// </summary>
internal sealed class TimelineAudioDevice : IAudioDevice
{
    private readonly IAudioDevice m_Inner;
    private readonly List<TimelineVoice> m_Voices = new();
    private readonly List<AudioTimeline> m_Timelines = new();

    public TimelineAudioDevice(IAudioDevice inner) => m_Inner = inner;

    public IAudioDevice Inner => m_Inner;

    public double Now => Time.UnscaledElapsed;

    public int OutputSampleRate => m_Inner.OutputSampleRate;

    public int OutputChannels => m_Inner.OutputChannels;

    public float MasterVolume
    {
        get => m_Inner.MasterVolume;
        set
        {
            EndAll();
            m_Inner.MasterVolume = value;
            BeginAll();
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new TimelineVoice(m_Inner.Play(clip, volume, loop), this, clip, volume, loop, Now);
        m_Voices.Add(voice);
        Sounding(voice);
        return voice;
    }

    public void Update(double deltaSeconds)
    {
        m_Inner.Update(deltaSeconds);
        // A sound that ended by itself is cut at its clip's end by the timeline; only the bookkeeping goes.
        m_Voices.RemoveAll(v => v.IsFinished);
    }

    public AudioTimeline StartTimeline()
    {
        var timeline = new AudioTimeline(Now, t => m_Timelines.Remove(t));
        m_Timelines.Add(timeline);
        foreach (var voice in m_Voices.Where(v => v.IsSounding))
        {
            timeline.Began(voice, Now, voice.PlayedAt(Now), voice.Volume * m_Inner.MasterVolume);
        }
        return timeline;
    }

    internal void Sounding(TimelineVoice voice)
    {
        foreach (var timeline in m_Timelines)
        {
            timeline.Began(voice, Now, voice.PlayedAt(Now), voice.Volume * m_Inner.MasterVolume);
        }
    }

    internal void Quiet(TimelineVoice voice)
    {
        foreach (var timeline in m_Timelines)
        {
            timeline.Ended(voice, Now);
        }
    }

    /// <summary>Ends the voice's stretch, applies the change, and begins a new stretch when it still sounds.</summary>
    internal void Interrupt(TimelineVoice voice, Action change)
    {
        Quiet(voice);
        change();
        if (voice.IsSounding)
        {
            Sounding(voice);
        }
    }

    private void EndAll()
    {
        foreach (var voice in m_Voices.Where(v => v.IsSounding))
        {
            Quiet(voice);
        }
    }

    private void BeginAll()
    {
        foreach (var voice in m_Voices.Where(v => v.IsSounding))
        {
            Sounding(voice);
        }
    }
}
