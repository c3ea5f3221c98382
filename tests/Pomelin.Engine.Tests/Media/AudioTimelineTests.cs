/*
 * Checks how an audio timeline records what was heard as segments, each with a start, a place in
 * the clip, a duration and a volume. The host advances time by 100 ms per step, so the step counts
 * between calls fix the expected numbers. A null device takes the place of real output. Each test
 * starts a timeline, drives the shared source, and closes the timeline with the current elapsed
 * time before reading its segments.
 */
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Media;

public sealed class AudioTimelineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly AudioSource m_Source;
    private readonly AudioClip m_Clip = Tone(2);

    public AudioTimelineTests()
    {
        AudioSystem.Install(new NullAudioDevice());
        m_Source = new GameObject("speaker").AddComponent<AudioSource>();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Pauses_volume_and_listener_changes_split_a_sound_into_stretches_at_their_place_in_the_clip()
    {
        // Counted from here, play falls at 0.2 s, pause at 0.5, resume at 0.7, the listener change
        // at 0.8, stop at 0.9 and close at 1.1. The pause leaves a gap in time but not in the
        // clip, which resumes at 0.3. The last volume is source times listener, 0.5 × 0.5 = 0.25.
        var timeline = AudioSystem.StartTimeline();
        m_Source.Clip = m_Clip;
        m_Source.Volume = 0.5f;
        m_Host.Step(2);
        m_Source.Play();
        m_Host.Step(3);
        m_Source.Pause();
        m_Host.Step(2);
        m_Source.UnPause();
        m_Host.Step(1);
        AudioListener.Volume = 0.5f;
        m_Host.Step(1);
        m_Source.Stop();
        m_Host.Step(2);
        timeline.Close(Time.UnscaledElapsed);

        var stretches = timeline.Segments.Select(s => (Round(s.Start), Round(s.ClipOffset), Round(s.Duration), s.Volume)).ToArray();
        Assert.Equal(
        [
            (0.2, 0.0, 0.3, 0.5f),
            (0.7, 0.3, 0.1, 0.5f),
            (0.8, 0.4, 0.1, 0.25f),
        ], stretches);
        Assert.Equal(1.1, Round(timeline.Length));
    }

    [Fact]
    public void A_sound_already_playing_joins_at_its_place_and_one_that_ended_by_itself_stops_at_its_clip_end()
    {
        // The 2 s clip has played for 0.5 s when the timeline starts, so 1.5 s remain. The 30
        // steps run 3 s, well past its end, yet the segment must not grow with them.
        m_Source.PlayOneShot(m_Clip);
        m_Host.Step(5);
        var timeline = AudioSystem.StartTimeline();
        m_Host.Step(30);
        timeline.Close(Time.UnscaledElapsed);

        var stretch = Assert.Single(timeline.Segments);
        Assert.Equal((0.0, 0.5, 1.5), (Round(stretch.Start), Round(stretch.ClipOffset), Round(stretch.Duration)));
    }

    [Fact]
    public void A_closed_timeline_hears_nothing_more()
    {
        var timeline = AudioSystem.StartTimeline();
        timeline.Close(Time.UnscaledElapsed);
        m_Source.PlayOneShot(m_Clip);
        m_Host.Step(3);

        Assert.Empty(timeline.Segments);
    }

    /// <summary>
    /// Rounding to two places hides the floating-point error that builds up over the steps.
    /// </summary>
    private static double Round(double value) => Math.Round(value, 2);

    private static AudioClip Tone(double seconds)
    {
        const int rate = 8000;
        var samples = new short[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000);
        }
        return AudioClip.FromSamples("tone", samples, rate);
    }
}
