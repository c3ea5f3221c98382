namespace Pomelin.Engine.Media;

/// <summary>
/// Finds utterances in a stream of 16-bit mono samples by their energy: talking begins when a 20 ms window's level
/// (RMS over full scale, 0 to 1) rises above the threshold, and ends after 0.8 s below it or at 15 s. The clip
/// starts 0.2 s before talking was noticed, so the first syllable is kept. Time is the samples' own, not the clock's.
/// </summary>
public sealed class VoiceDetector
{
    public const double WindowSeconds = 0.02;
    public const double SilenceToEnd = 0.8;
    public const double MaxUtterance = 15;
    public const double PreRoll = 0.2;

    private readonly int m_SampleRate;
    private readonly int m_Window;
    private readonly List<short> m_Pending = new();
    private readonly Queue<short[]> m_Before = new();
    private readonly List<short> m_Utterance = new();
    private bool m_Talking;
    private int m_QuietWindows;

    public VoiceDetector(int sampleRate, float threshold)
    {
        m_SampleRate = sampleRate;
        m_Window = Math.Max(1, (int)(sampleRate * WindowSeconds));
        Threshold = threshold;
    }

    public float Threshold { get; set; }

    /// <summary>The level of the last window.</summary>
    public float Level { get; private set; }

    public bool IsTalking => m_Talking;

    /// <summary>Feeds samples; <paramref name="began"/> and <paramref name="ended"/> are called as utterances start and end.</summary>
    public void Feed(ReadOnlySpan<short> samples, Action began, Action<SpeechClip> ended)
    {
        foreach (var sample in samples)
        {
            m_Pending.Add(sample);
            if (m_Pending.Count == m_Window)
            {
                Window(m_Pending.ToArray(), began, ended);
                m_Pending.Clear();
            }
        }
    }

    /// <summary>The RMS level of samples over full scale, 0 to 1.</summary>
    public static float LevelOf(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty)
        {
            return 0;
        }
        double sum = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }
        return (float)(Math.Sqrt(sum / samples.Length) / short.MaxValue);
    }

    private void Window(short[] window, Action began, Action<SpeechClip> ended)
    {
        Level = LevelOf(window);
        var loud = Level > Threshold;
        if (!m_Talking)
        {
            m_Before.Enqueue(window);
            // The pre-roll's windows and this one.
            while (m_Before.Count > (int)Math.Round(PreRoll / WindowSeconds) + 1)
            {
                m_Before.Dequeue();
            }
            if (loud)
            {
                m_Talking = true;
                m_QuietWindows = 0;
                m_Utterance.Clear();
                foreach (var before in m_Before)
                {
                    m_Utterance.AddRange(before);
                }
                m_Before.Clear();
                began();
            }
            return;
        }
        m_Utterance.AddRange(window);
        m_QuietWindows = loud ? 0 : m_QuietWindows + 1;
        if (m_QuietWindows * WindowSeconds >= SilenceToEnd || m_Utterance.Count >= MaxUtterance * m_SampleRate)
        {
            m_Talking = false;
            ended(new SpeechClip(m_SampleRate, 1, m_Utterance.ToArray()));
            m_Utterance.Clear();
        }
    }
}
