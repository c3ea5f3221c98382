/*
 * Checks the background-music service on a clock that moves only when the test steps it. The
 * constructor installs a log sink, a recording audio device and a one-second clip; tests then
 * reach the service through BGM.Instance and its AudioSource. Fades return tasks that progress as
 * the host advances, so a test starts one, moves the clock and then looks at both task and volume.
 * The source tells the present state, the device's calls tell what was started and with which
 * settings.
 */
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Shell;
using static Pomelin.Shell.BGM;

namespace Pomelin.Tests.Shell;

public class BGMTests : IDisposable
{
    private const string TUTORIAL_PATH = "Sound/BGM/Tutorial_BGM_cut";

    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly CapturingLogSink m_Log = new();
    private readonly NullAudioDevice m_Device = new();
    private readonly SoundTestContent m_Content = new();

    public BGMTests()
    {
        Log.SetSinks(m_Log);
        AudioSystem.Install(m_Device);
        m_Content.AddClip(TUTORIAL_PATH, seconds: 1);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
        StaticState.ResetAll();
    }

    private static BGM Music => BGM.Instance!;

    private static AudioSource Source => Music.GameObject.GetComponent<AudioSource>()!;

    private AudioCall[] Plays => m_Device.Calls.Where(c => c.Action == "Play").ToArray();

    [Fact]
    public void The_track_plays_from_its_start_looped_at_half_volume_until_stopped()
    {
        Music.PlaySound(BGMTypes.Tutorial);
        // 35 frames of 100 ms make 3.5 s against a one-second clip, so a source still playing
        // after a single Play call must be looping.
        m_Host.Step(35);

        Assert.Equal(new AudioCall("Play", "Tutorial_BGM_cut", 0.5f, true), Plays.Single());
        Assert.True(Source.IsPlaying);

        // Playing it again starts it over instead of layering a second copy.
        Music.PlaySound(BGMTypes.Tutorial);
        var playing = Assert.Single(m_Device.Voices, v => !v.IsFinished);
        Assert.Equal(0, playing.Position);
    }

    [Fact]
    public void Fading_out_reaches_0_on_the_clock_then_stops_and_a_later_play_is_back_at_half_volume()
    {
        Music.PlaySound(BGMTypes.Tutorial);

        var fade = Music.FadeOutSound(1);
        m_Host.Advance(500);
        Assert.False(fade.IsCompleted);
        // The range is loose on purpose: it rules out a volume still at 0.5 or already at 0
        // without fixing the curve of the fade.
        Assert.InRange(Source.Volume, 0.01f, 0.49f);
        Assert.True(Source.IsPlaying);

        m_Host.Advance(500);
        // Started from the test, not from a frame: the end of the fade continues in the next frame.
        m_Host.Step();
        Assert.True(fade.IsCompletedSuccessfully);
        Assert.Equal(0f, Source.Volume);
        Assert.False(Source.IsPlaying);
        Assert.DoesNotContain(m_Device.Voices, v => !v.IsFinished);

        // The clip was kept: the file is no longer needed.
        m_Content.Remove(TUTORIAL_PATH);
        Music.PlaySound(BGMTypes.Tutorial);
        Assert.Equal(0.5f, Source.Volume);
        Assert.True(Source.IsPlaying);
        // The recorded call carries 0.5, so the volume has to be restored before the source is
        // started, not after.
        Assert.Equal(new AudioCall("Play", "Tutorial_BGM_cut", 0.5f, true), Plays[^1]);
    }

    [Fact]
    public void Fading_in_starts_the_music_at_once_and_rises_from_its_present_volume_to_half()
    {
        Music.PlaySound(BGMTypes.Tutorial);
        // Leaves the source stopped at volume 0, which is the present volume the fade-in has to
        // start from.
        m_Host.RunTask(Music.FadeOutSound(0.5f));

        var fade = Music.FadeInSound(2);
        // No frame has run since the call, so the start must happen before FadeInSound first
        // waits.
        Assert.True(Source.IsPlaying);
        Assert.Equal(0f, Source.Volume);

        m_Host.Advance(1000);
        Assert.False(fade.IsCompleted);
        Assert.InRange(Source.Volume, 0.01f, 0.49f);

        m_Host.Advance(1000);
        Assert.True(fade.IsCompletedSuccessfully);
        Assert.Equal(0.5f, Source.Volume);
        // The voice is checked as well as the source, since a volume that stayed on the source
        // would not be heard.
        Assert.Equal(0.5f, m_Device.Voices.Single().Volume);
    }

    /// <summary>
    /// The first row goes down to 0 and the music must still play on, unlike after FadeOutSound.
    /// The last one has no duration at all.
    /// </summary>
    public static TheoryData<bool, float, float> VolumeChanges => new()
    {
        // turn up?, target, seconds
        { false, 0f, 0.5f },
        { true, 0.5f, 0.5f },
        { false, 0.2f, 1f },
        // Neither checks the direction.
        { true, 0.1f, 1f },
        { false, 0.9f, 0f },
    };

    [Theory]
    [MemberData(nameof(VolumeChanges))]
    public void Turning_the_volume_up_or_down_reaches_the_target_in_time_and_the_music_plays_on(
        bool up, float target, float seconds)
    {
        Music.PlaySound(BGMTypes.Tutorial);

        var change = up ? Music.TurnUpVolume(target, seconds) : Music.TurnDownVolume(target, seconds);
        // For the row with 0 seconds this asks for no time, and the step after it gives a pending
        // continuation a frame to finish in.
        m_Host.Advance(seconds * 1000);
        m_Host.Step();

        Assert.True(change.IsCompletedSuccessfully);
        // Exact equality: the change must end on the target itself, not on a sum of small steps
        // close to it.
        Assert.Equal(target, Source.Volume);
        Assert.True(Source.IsPlaying);
    }

    [Fact]
    public void A_missing_music_clip_or_an_unknown_track_plays_nothing_and_says_so()
    {
        m_Content.Remove(TUTORIAL_PATH);

        Music.PlaySound(BGMTypes.Tutorial);
        Music.PlaySound((BGMTypes)7);

        Assert.Empty(Plays);
        Assert.False(Source.IsPlaying);
        // The two failures are told apart in the log: a missing clip is a warning with its path,
        // an unknown track an information entry with its number.
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{TUTORIAL_PATH}\""));
        Assert.Contains(new LogEntry(LogLevel.Information, "No sound is found:7"), m_Log.Entries);

        // Not cached as missing: once the file is there, it plays.
        m_Content.AddClip(TUTORIAL_PATH);
        Music.PlaySound(BGMTypes.Tutorial);
        Assert.Single(Plays);
    }

    [Fact]
    public void A_music_service_placed_on_an_object_with_a_source_uses_that_source()
    {
        // Created before the first read of BGM.Instance, so that this object becomes the instance.
        // The source is listed ahead of BGM, so it is there when BGM is added.
        var placed = new GameObject("music", typeof(AudioSource), typeof(BGM));

        Music.PlaySound(BGMTypes.Tutorial);

        Assert.Same(placed, Music.GameObject);
        var source = Assert.Single(placed.GetComponents<AudioSource>());
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_negative_fade_time_is_refused()
    {
        Music.PlaySound(BGMTypes.Tutorial);

        // The returned task is discarded, so the exception is seen only if it is thrown by the
        // call itself. In an async method the check would end up in the task and this assertion
        // would fail.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = Music.TurnDownVolume(0, -1); });
        Assert.Equal(0.5f, Source.Volume);
    }
}
