namespace Pomelin.Engine.Audio;

/// <summary>
/// Plays clips on the audio device: <see cref="Play"/> plays <see cref="Clip"/> from the start (looping when
/// <see cref="Loop"/>), replacing what Play started before; <see cref="PlayOneShot"/> adds overlapping sounds.
/// Stop, pause and resume reach every sound the source has going. Disabling or destroying the source stops them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private List<(IAudioVoice Voice, float Scale)> m_OneShots = new();
    private IAudioVoice? m_Main;
    private float m_Volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1; changing it changes the sounds already playing.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            m_Main?.SetVolume(m_Volume);
            foreach (var (voice, scale) in m_OneShots)
            {
                voice.SetVolume(m_Volume * scale);
            }
        }
    }

    /// <summary>Any of its sounds is playing (paused ones are not).</summary>
    public bool IsPlaying
    {
        get
        {
            Prune();
            return m_Main is { IsPlaying: true } || m_OneShots.Exists(o => o.Voice.IsPlaying);
        }
    }

    /// <summary>The one-shot sounds still going (playing or paused).</summary>
    public int OneShotCount
    {
        get
        {
            Prune();
            return m_OneShots.Count;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start; nothing when there is no clip.</summary>
    public void Play()
    {
        m_Main?.Stop();
        m_Main = Clip is { } clip ? AudioSystem.Device.Play(clip, m_Volume, Loop) : null;
    }

    /// <summary>Plays a clip once over whatever else plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        m_OneShots.Add((AudioSystem.Device.Play(clip, m_Volume * scale, loop: false), scale));
    }

    public void Stop()
    {
        m_Main?.Stop();
        m_Main = null;
        foreach (var (voice, _) in m_OneShots)
        {
            voice.Stop();
        }
        m_OneShots.Clear();
    }

    public void Pause()
    {
        m_Main?.Pause();
        foreach (var (voice, _) in m_OneShots)
        {
            voice.Pause();
        }
    }

    public void UnPause()
    {
        m_Main?.Resume();
        foreach (var (voice, _) in m_OneShots)
        {
            voice.Resume();
        }
    }

    protected override void OnDisable() => Stop();

    private protected override void ResetLifecycleForClone()
    {
        base.ResetLifecycleForClone();
        // A copy starts silent with its own list of sounds.
        m_OneShots = new();
        m_Main = null;
    }

    protected override void OnDestroy() => Stop();

    private void Prune()
    {
        m_OneShots.RemoveAll(o => o.Voice.IsFinished);
        if (m_Main is { IsFinished: true })
        {
            m_Main = null;
        }
    }
}
