namespace Pomelin.Engine.Audio;

/// <summary>
/// What the app made heard while it was open: each sound started, paused, resumed and stopped, with its volume and the
/// listener's, as stretches of clips. A video mixes it afterwards, so its sound does not depend on a sound card.
/// Open one with <see cref="AudioSystem.StartTimeline"/>; <see cref="Close"/> ends it.
/// </summary>
public sealed class AudioTimeline
{
    private readonly List<AudioSegment> m_Segments = new();
    private readonly Dictionary<TimelineVoice, (double Start, double ClipOffset, float Volume)> m_Open = new();
    private readonly double m_Origin;
    private readonly Action<AudioTimeline> m_OnClose;

    internal AudioTimeline(double origin, Action<AudioTimeline> onClose)
    {
        m_Origin = origin;
        m_OnClose = onClose;
    }

    public bool IsClosed { get; private set; }

    /// <summary>Seconds the timeline lasts; set by <see cref="Close"/>.</summary>
    public double Length { get; private set; }

    /// <summary>The stretches heard, in the order they ended.</summary>
    public IReadOnlyList<AudioSegment> Segments => m_Segments;

    /// <summary>Ends every stretch still sounding at <paramref name="now"/> (the engine's unscaled time) and stops listening.</summary>
    public void Close(double now)
    {
        if (IsClosed)
        {
            return;
        }
        foreach (var voice in m_Open.Keys.ToArray())
        {
            Ended(voice, now);
        }
        Length = Math.Max(0, now - m_Origin);
        IsClosed = true;
        m_OnClose(this);
    }

    internal void Began(TimelineVoice voice, double now, double clipOffset, float volume) =>
        m_Open[voice] = (Math.Max(0, now - m_Origin), clipOffset, volume);

    internal void Ended(TimelineVoice voice, double now)
    {
        if (!m_Open.Remove(voice, out var open))
        {
            return;
        }
        var duration = Math.Max(0, now - m_Origin) - open.Start;
        var clip = voice.Clip;
        // A sound that ended by itself is heard only to the end of its clip.
        if (!voice.Loop)
        {
            duration = Math.Min(duration, Math.Max(0, clip.Length - open.ClipOffset));
        }
        if (duration > 0 && open.Volume > 0)
        {
            var offset = voice.Loop && clip.Length > 0 ? open.ClipOffset % clip.Length : open.ClipOffset;
            m_Segments.Add(new AudioSegment(clip, open.Start, offset, duration, open.Volume, voice.Loop));
        }
    }
}
