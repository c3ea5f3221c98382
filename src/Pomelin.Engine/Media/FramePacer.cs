namespace Pomelin.Engine.Media;

/// <summary>
/// Holds a video at its frame rate whatever the rendering rate: each rendered frame fills as many output frames as
/// the clock has moved on since the last one (more than one repeats it; none leaves it out).
/// </summary>
public sealed class FramePacer
{
    private readonly int m_FrameRate;
    private long m_Written;

    public FramePacer(int frameRate) => m_FrameRate = frameRate;

    public long Written => m_Written;

    public long Duplicated { get; private set; }

    public long Dropped { get; private set; }

    /// <summary>How many times the frame rendered at <paramref name="elapsed"/> seconds goes into the video.</summary>
    public int FramesFor(double elapsed)
    {
        // The frame shown at time t covers output frames up to floor(t x rate); the first frame opens the video.
        var due = (long)Math.Floor(elapsed * m_FrameRate) + 1;
        var count = (int)Math.Max(0, due - m_Written);
        if (count == 0)
        {
            Dropped++;
        }
        else
        {
            Duplicated += count - 1;
        }
        m_Written += count;
        return count;
    }
}
