/*
 * Exercises AudioSource playback without sound hardware. The constructor installs a
 * NullAudioDevice, then puts a source on a new game object and runs one frame. Tests act on the
 * source, move time on by stepping the HeadlessHost, and read the outcome from the source's own
 * state and from the voices and calls that the device recorded. The last two tests leave playback
 * aside and check how clips are loaded and parsed.
 */
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// A frame of 100 ms makes the half-second clip last five steps, and the step counts in the
    /// tests are chosen around that.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly NullAudioDevice m_Device = new();
    private readonly AudioSource m_Source;
    private readonly AudioClip m_HalfSecond = Tone("click", 0.5);

    public AudioSourceTests()
    {
        AudioSystem.Install(m_Device);
        m_Source = new GameObject("speaker").AddComponent<AudioSource>();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void One_shots_overlap_and_pause_resume_and_stop_reach_every_one_of_them()
    {
        m_Source.Volume = 0.5f;
        m_Source.PlayOneShot(m_HalfSecond);
        m_Host.Step(2);
        m_Source.PlayOneShot(m_HalfSecond, 0.5f);
        Assert.Equal(2, m_Source.OneShotCount);
        // The source volume multiplies the volume given to the one-shot: 0.5 alone, then 0.5 * 0.5
        // = 0.25.
        Assert.Equal([0.5f, 0.25f], m_Device.Voices.Select(v => v.Volume));

        m_Source.Pause();
        Assert.False(m_Source.IsPlaying);
        // Ten frames are one second, twice the clip's length, so both one-shots would have ended
        // had their time run on during the pause.
        m_Host.Step(10);
        Assert.Equal(2, m_Source.OneShotCount);
        Assert.All(m_Device.Voices, v => Assert.True(v.IsPaused));

        m_Source.UnPause();
        Assert.True(m_Source.IsPlaying);
        m_Source.Stop();
        Assert.False(m_Source.IsPlaying);
        Assert.Equal(0, m_Source.OneShotCount);
        // One Stop call is expected for each of the two voices.
        Assert.Equal(2, m_Device.Calls.Count(c => c.Action == "Stop"));
    }

    [Fact]
    public void A_one_shot_ends_after_its_clip_and_a_loop_keeps_playing_until_stopped()
    {
        m_Source.PlayOneShot(m_HalfSecond);
        m_Source.Clip = m_HalfSecond;
        m_Source.Loop = true;
        m_Source.Play();

        // Eight frames are 800 ms. The 500 ms one-shot is over by then, while the looping clip has
        // started again.
        m_Host.Step(8);

        Assert.Equal(0, m_Source.OneShotCount);
        Assert.True(m_Source.IsPlaying);
        m_Source.Stop();
        Assert.False(m_Source.IsPlaying);
    }

    [Fact]
    public void Play_replaces_the_previous_play_but_not_the_one_shots()
    {
        m_Source.Clip = m_HalfSecond;
        m_Source.PlayOneShot(m_HalfSecond);
        m_Source.Play();
        m_Source.Play();

        // The first Play is the one-shot and the second is the clip. The second call to Play stops
        // that clip before starting it anew, and the one-shot gets no Stop.
        Assert.Equal(["Play", "Play", "Stop", "Play"], m_Device.Calls.Select(c => c.Action));
        Assert.Equal(1, m_Source.OneShotCount);
    }

    [Fact]
    public void Volume_changes_reach_sounds_already_playing_and_the_listener_volume_is_the_device_master()
    {
        m_Source.PlayOneShot(m_HalfSecond, 0.5f);
        m_Source.Volume = 0.8f;
        // 0.5 * 0.8 = 0.4, compared to five decimals because the product is a rounded float.
        Assert.Equal(0.4f, m_Device.Voices.Single().Volume, 5);

        AudioListener.Volume = 0;
        Assert.Equal(0f, m_Device.MasterVolume);
        // A volume above the range is clamped to 1 and not rejected.
        AudioListener.Volume = 3;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Destroying_the_source_stops_its_sounds()
    {
        m_Source.PlayOneShot(m_HalfSecond);
        EngineObject.Destroy(m_Source.GameObject);
        m_Host.Step();
        Assert.Empty(m_Device.Voices);
        Assert.Contains(m_Device.Calls, c => c.Action == "Stop");
    }

    [Fact]
    public void Clips_load_by_resource_path_and_broken_files_are_logged_and_load_as_none()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-sound-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Sound"));
            File.WriteAllBytes(Path.Combine(folder.FullName, "Sound", "tap_normal.wav"), m_HalfSecond.Data.ToArray());
            // The file begins with the Ogg signature but has no valid pages after it, so it is
            // found and then fails to parse.
            File.WriteAllBytes(Path.Combine(folder.FullName, "Sound", "broken.ogg"), "OggS not really"u8.ToArray());
            ResourceStore.ContentRoot = folder.FullName;
            var log = new CapturingLogSink();
            Log.SetSinks(log);

            var clip = ResourceStore.Load<AudioClip>("Sound/tap_normal");
            Assert.NotNull(clip);
            Assert.Equal("tap_normal", clip.Name);
            Assert.Equal(0.5, clip.Length, 3);
            // A broken file and a missing one both load as null; the log entry is what tells the
            // broken one apart.
            Assert.Null(ResourceStore.Load<AudioClip>("Sound/broken"));
            Assert.Null(ResourceStore.Load<AudioClip>("Sound/missing"));
            Assert.Contains(log.Entries, e => e.Message.Contains("broken"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cases are no bytes, a RIFF/WAVE header without any chunks, and the start of an ID3 tag.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0 })]
    public void Bytes_that_are_not_a_whole_wav_or_ogg_file_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", bytes));
    }

    /// <summary>
    /// Builds a 440 Hz sine; half a second at 8000 samples per second gives 4000 samples. The peak
    /// of 8000 fits in a short, so the cast cannot overflow.
    /// </summary>
    private static AudioClip Tone(string name, double seconds)
    {
        const int rate = 8000;
        var samples = new short[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000);
        }
        return AudioClip.FromSamples(name, samples, rate);
    }
}
