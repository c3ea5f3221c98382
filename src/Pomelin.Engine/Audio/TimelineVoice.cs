/*
 * Forwards calls to the inner voice and keeps its own clock of how much of the clip has played, so
 * that a timeline knows where each stretch begins. Pause and Stop close the running stretch
 * through Halt, and Resume opens another.
 */
namespace Pomelin.Engine.Audio;

/// <summary>A voice of the installed device, followed so that open timelines hear its start, pauses, volume and end.</summary>
internal sealed class TimelineVoice : IAudioVoice
{
    private readonly IAudioVoice m_Inner;
    private readonly TimelineAudioDevice m_Device;
    /// <summary>
    /// Seconds from closed stretches; the running one is added on demand. After 2 s played, a pause
    /// and a resume at time 10, PlayedAt(13) is 2 + 3 = 5.
    /// </summary>
    private double m_PlayedBefore;
    private double m_SoundingSince;
    private bool m_Sounding;

    public TimelineVoice(IAudioVoice inner, TimelineAudioDevice device, AudioClip clip, float volume, bool loop, double now)
    {
        m_Inner = inner;
        m_Device = device;
        Clip = clip;
        Volume = volume;
        Loop = loop;
        m_Sounding = true;
        m_SoundingSince = now;
    }

    public AudioClip Clip { get; }

    public float Volume { get; private set; }

    public bool Loop { get; }

    public bool IsPlaying => m_Inner.IsPlaying;

    public bool IsPaused => m_Inner.IsPaused;

    public bool IsFinished => m_Inner.IsFinished;

    /// <summary>Seconds of the clip heard so far (a loop counts on past its length).</summary>
    public double PlayedAt(double now) => m_PlayedBefore + (m_Sounding ? now - m_SoundingSince : 0);

    public bool IsSounding => m_Sounding;

    public void SetVolume(float volume)
    {
        m_Inner.SetVolume(volume);
        // Volume changes between the end of the old stretch and the start of the next, which reads
        // it.
        m_Device.Interrupt(this, () => Volume = volume);
    }

    public void Pause()
    {
        m_Inner.Pause();
        m_Device.Quiet(this);
        Halt(m_Device.Now);
    }

    public void Resume()
    {
        m_Inner.Resume();
        // Resuming a voice that already sounds must not move m_SoundingSince, or the seconds since
        // then would be lost.
        if (!m_Sounding && !m_Inner.IsFinished)
        {
            m_Sounding = true;
            m_SoundingSince = m_Device.Now;
            m_Device.Sounding(this);
        }
    }

    public void Stop()
    {
        m_Inner.Stop();
        m_Device.Quiet(this);
        Halt(m_Device.Now);
    }

    internal void Halt(double now)
    {
        // Stopping a paused voice adds nothing, as its stretch is already counted.
        if (m_Sounding)
        {
            m_PlayedBefore += now - m_SoundingSince;
            m_Sounding = false;
        }
    }
}
