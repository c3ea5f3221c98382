/*
 * Drives VoiceDetector with generated 16 kHz tones instead of recordings and checks when it
 * reports talking and what clip it hands back. The detector keeps its state between Feed calls, so
 * the order and length of the chunks are the test input: quiet, loud, then quiet again. Both
 * callbacks have run by the time Feed returns, which is why the events can be checked right after
 * it.
 */
using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media;

public class VoiceDetectorTests
{
    private const int Rate = 16000;

    [Fact]
    public void Talking_begins_above_the_threshold_and_ends_after_a_pause_with_the_clip_from_just_before_it_began()
    {
        var detector = new VoiceDetector(Rate, threshold: 0.1f);
        var events = new List<string>();
        SpeechClip? clip = null;

        detector.Feed(Samples(1.0, 0.01), () => events.Add("began"), c => { events.Add("ended"); clip = c; });
        Assert.Empty(events);
        detector.Feed(Samples(0.5, 0.4), () => events.Add("began"), c => { events.Add("ended"); clip = c; });
        Assert.Equal(["began"], events);
        // The first half second of quiet is shorter than the 0.8 s pause, so talking goes on. The
        // next chunk brings the quiet to 1.0 s and passes it.
        detector.Feed(Samples(0.5, 0.01), () => events.Add("began"), c => { events.Add("ended"); clip = c; });
        Assert.Equal(["began"], events);
        detector.Feed(Samples(0.5, 0.01), () => events.Add("began"), c => { events.Add("ended"); clip = c; });

        Assert.Equal(["began", "ended"], events);
        // 0.2 s before, 0.5 s of talking, 0.8 s of silence.
        Assert.Equal(1.5, clip!.Length, 2);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Talking_without_a_pause_is_cut_at_fifteen_seconds()
    {
        var detector = new VoiceDetector(Rate, threshold: 0.1f);
        var clips = new List<SpeechClip>();

        // All 16 s go in with one call, so the cut must happen inside a chunk. The second left
        // over must not produce another clip.
        detector.Feed(Samples(16, 0.4), () => { }, clips.Add);

        Assert.Equal(VoiceDetector.MaxUtterance, Assert.Single(clips).Length, 1);
    }

    private static short[] Samples(double seconds, double amplitude)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // An amplitude of 0.4 peaks near 13106 of 32767, well above the 0.1 threshold, while
            // 0.01 peaks near 327, well below it.
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 300 / Rate) * amplitude * short.MaxValue);
        }
        return samples;
    }
}
