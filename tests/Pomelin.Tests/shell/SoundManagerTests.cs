/*
 * Exercises SoundManager against a device that records calls and voices without real output, using
 * short WAV clips written to a temporary content folder. Table serves both as the expected mapping
 * and as the list of clips to write. The log sink, device, preferences and user settings are put
 * in place before Sounds is first read, because that read creates the service, which applies the
 * stored sound setting as it wakes. Tests then play by name or number, step the host to let time
 * pass, and inspect voices, calls and log entries.
 */
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using static Pomelin.Shell.SoundManager;

namespace Pomelin.Tests.Shell;

public class SoundManagerTests : IDisposable
{
    /// <summary>The sound table as the app must have it: name, channel, resource path.</summary>
    public static TheoryData<SoundNames, SoundTypes, string> Table => new()
    {
        { SoundNames.Click, SoundTypes.SE, "Sound/tap_normal" },
        { SoundNames.Cancel, SoundTypes.SE, "Sound/SE_Cancel" },
        { SoundNames.Error, SoundTypes.SE, "Sound/SE_Error" },
        { SoundNames.Shutter, SoundTypes.SE, "Sound/SE_camera-take-picture" },
        { SoundNames.StepA01, SoundTypes.Motion, "Sound/SE_stepA_01" },
        { SoundNames.StepA02, SoundTypes.Motion, "Sound/SE_stepA_02" },
        { SoundNames.StepB01, SoundTypes.Motion, "Sound/SE_stepB_01" },
        { SoundNames.StepB02, SoundTypes.Motion, "Sound/SE_stepB_02" },
        { SoundNames.StepC01, SoundTypes.Motion, "Sound/SE_stepC_01" },
        { SoundNames.StepC02, SoundTypes.Motion, "Sound/SE_stepC_02" },
        { SoundNames.Camera, SoundTypes.SE, "Sound/Camera" },
        { SoundNames.Popup_Open, SoundTypes.SE, "Sound/Popup_open" },
        { SoundNames.Popup_Close, SoundTypes.SE, "Sound/Popup_close" },
        { SoundNames.Tap_OK, SoundTypes.SE, "Sound/tap_OK" },
        { SoundNames.Tap_Return, SoundTypes.SE, "Sound/tap_return" },
        { SoundNames.Video_Start, SoundTypes.SE, "Sound/Video_start" },
        { SoundNames.Video_End, SoundTypes.SE, "Sound/Video_end" },
        { SoundNames.Tutorial_Success, SoundTypes.SE, "Sound/tutorial_success" },
        { SoundNames.Jojo_Winner, SoundTypes.Motion, "Sound/Animation_SE_jojo-winner_16532" },
        { SoundNames.Pop_Dance, SoundTypes.Motion, "Sound/Animation_SE_pop-dance_126363" },
        { SoundNames.Rock_Dance, SoundTypes.Motion, "Sound/Animation_SE_rock-dance_123863" },
        { SoundNames.Throw_The_Heart, SoundTypes.Motion, "Sound/Animation_SE_throw-the-heart_230761" },
        { SoundNames.Skateboard_Riding1, SoundTypes.Motion, "Sound/Skateboard_Riding1" },
        { SoundNames.Skateboard_Riding2, SoundTypes.Motion, "Sound/Skateboard_Riding2" },
        { SoundNames.Skateboard_Landing, SoundTypes.Motion, "Sound/Skateboard_Landing" },
    };

    /// <summary>
    /// With frames of 100 ms, a default clip of 0.5 s lasts about five steps; the step counts in
    /// the pause test rest on this.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly CapturingLogSink m_Log = new();
    private readonly NullAudioDevice m_Device = new();
    /// <summary>
    /// Its constructor makes the temporary folder the content root, and as a field initialiser it
    /// runs before the constructor body adds the clips.
    /// </summary>
    private readonly SoundTestContent m_Content = new();

    public SoundManagerTests()
    {
        Log.SetSinks(m_Log);
        AudioSystem.Install(m_Device);
        AppPreferences.Current = new InMemoryPreferences();
        UserSettingRepository.Instance!.InitData();
        foreach (var row in Table)
        {
            m_Content.AddClip((string)row[2]);
        }
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// The first read in a test creates and wakes the service, so whatever it needs on waking must
    /// be installed by then.
    /// </summary>
    private static SoundManager Sounds => SoundManager.Instance!;

    /// <summary>
    /// Plays a sound and returns the voice it started. It insists on exactly one new voice, so the
    /// last one in the list is the right one; tests that expect silence call PlaySound directly.
    /// </summary>
    private NullAudioDevice.Voice Play(SoundNames name)
    {
        var before = m_Device.Voices.Count;
        Sounds.PlaySound(name);
        Assert.Equal(before + 1, m_Device.Voices.Count);
        return m_Device.Voices[^1];
    }

    /// <summary>
    /// Filtered afresh on each read, because the device's call list also holds the MasterVolume
    /// calls made when the listener volume is applied.
    /// </summary>
    private AudioCall[] Plays => m_Device.Calls.Where(c => c.Action == "Play").ToArray();

    [Fact]
    public void Waking_gives_each_channel_its_own_source_at_half_volume_and_applies_the_sound_setting()
    {
        var sources = Sounds.GameObject.GetComponents<AudioSource>();

        Assert.Equal(2, sources.Length);
        Assert.All(sources, s => Assert.Equal(DEFAULT_VOLUME, s.Volume));
        // Nothing has been played yet, so the single call is the service applying the setting as
        // it wakes, with sound on as volume 1.
        Assert.Equal(new AudioCall("MasterVolume", "", 1f, false), Assert.Single(m_Device.Calls));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_sound_plays_its_own_clip_once_on_its_channel_and_only_that_channel_stops_it(
        SoundNames name, SoundTypes channel, string path)
    {
        var voice = Play(name);

        Assert.Equal(new AudioCall("Play", Path.GetFileName(path), DEFAULT_VOLUME, false), Plays.Single());
        // Stopping the opposite channel first shows that the voice is bound to its own; stopping
        // only the right one would also pass if every stop reached both.
        var other = channel == SoundTypes.SE ? SoundTypes.Motion : SoundTypes.SE;
        Sounds.StopSound(other);
        Assert.True(voice.IsPlaying);
        Sounds.StopSound(channel);
        Assert.True(voice.IsFinished);
    }

    [Fact]
    public void Sounds_on_one_channel_overlap_and_pause_and_resume_reach_every_one_while_the_other_channel_plays_on()
    {
        var first = Play(SoundNames.Click);
        // Puts the two SE clips about 200 ms apart, so that pausing has to hold voices at
        // different positions.
        m_Host.Step(2);
        var second = Play(SoundNames.Tap_OK);
        var step = Play(SoundNames.StepA01);

        Sounds.PauseSound(SoundTypes.SE);
        m_Host.Step(2);
        Assert.True(first.IsPaused);
        Assert.True(second.IsPaused);
        Assert.True(step.IsPlaying);
        var pausedAt = first.Position;

        // Paused sounds neither run on nor end, however long the pause.
        m_Host.Step(20);
        Assert.Equal(pausedAt, first.Position);
        Assert.False(first.IsFinished);
        Assert.True(step.IsFinished);

        Sounds.UnpauseSound(SoundTypes.SE);
        Assert.True(first.IsPlaying);
        Assert.True(second.IsPlaying);
        // Six steps are 600 ms, enough for the second clip's full 0.5 s and for the roughly 0.3 s
        // the first has left.
        m_Host.Step(6);
        Assert.True(first.IsFinished);
        Assert.True(second.IsFinished);
    }

    [Fact]
    public void Pausing_the_motion_channel_leaves_interface_sounds_alone()
    {
        var click = Play(SoundNames.Click);
        var dance = Play(SoundNames.Pop_Dance);

        Sounds.PauseSound(SoundTypes.Motion);
        Assert.True(dance.IsPaused);
        Assert.True(click.IsPlaying);

        Sounds.UnpauseSound(SoundTypes.Motion);
        Assert.True(dance.IsPlaying);
    }

    /// <summary>
    /// The first four are members of the enum without a row in the table. The last is no member at
    /// all, so it formats as its number and the log reads "99 is not found."
    /// </summary>
    [Theory]
    [InlineData(SoundNames.Jump)]
    [InlineData(SoundNames.Step01)]
    [InlineData(SoundNames.Step02)]
    [InlineData(SoundNames.Landing)]
    [InlineData((SoundNames)99)]
    public void A_name_without_a_table_entry_is_logged_and_plays_nothing(SoundNames name)
    {
        Sounds.PlaySound(name);

        Assert.Empty(Plays);
        Assert.Contains(new LogEntry(LogLevel.Information, $"{name} is not found."), m_Log.Entries);
    }

    [Fact]
    public void The_number_form_plays_the_name_of_that_number()
    {
        // The numbers are the enum's values: 10 is Tap_OK, which has a clip, and 4 is Jump, which
        // has none. Plays.Single below therefore also proves that the second call was silent.
        Sounds.PlaySound(10);
        Sounds.PlaySound(4);

        Assert.Equal("tap_OK", Plays.Single().Clip);
        Assert.Contains(new LogEntry(LogLevel.Information, "Jump is not found."), m_Log.Entries);
    }

    [Fact]
    public void A_missing_or_broken_clip_plays_nothing_without_throwing_and_is_tried_again_next_time()
    {
        // Sets up two kinds of failure, a file that is absent and one that exists but holds no WAV
        // data. Both must end in a warning that quotes the resource path.
        m_Content.Remove("Sound/SE_Cancel");
        m_Content.WriteFile("Sound/SE_Error.wav", "not a sound"u8.ToArray());

        Sounds.PlaySound(SoundNames.Cancel);
        Sounds.PlaySound(SoundNames.Error);

        Assert.Empty(Plays);
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Sound/SE_Cancel\""));
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Sound/SE_Error\""));

        // Restoring the file must be enough for the next play, so a failed load may not be
        // remembered as a result.
        m_Content.AddClip("Sound/SE_Cancel");
        Sounds.PlaySound(SoundNames.Cancel);
        Assert.Equal("SE_Cancel", Plays.Single().Clip);
    }

    [Fact]
    public void A_clip_is_loaded_once_and_kept()
    {
        Play(SoundNames.Click);
        // With the file gone, the second play can succeed only from the clip kept in memory.
        m_Content.Remove("Sound/tap_normal");

        Play(SoundNames.Click);

        Assert.Equal(2, Plays.Length);
    }

    [Fact]
    public void The_sound_setting_silences_everything_through_the_listener_and_turning_it_on_again_makes_later_sounds_audible()
    {
        // Storing the setting and applying it are two steps here: SwitchAudioListener carries the
        // stored value to the listener volume, 0 for off and 1 for on.
        UserSettingRepository.Instance!.SetUserSoundSetting(false);
        Sounds.SwitchAudioListener();
        Assert.Equal(0f, AudioListener.Volume);

        // Still played, at listener volume 0.
        var silent = Play(SoundNames.Click);
        // The voice exists and keeps its normal volume; only the master volume is 0. Silence
        // therefore comes from the listener and not from skipping the sound.
        Assert.Equal(DEFAULT_VOLUME, silent.Volume);
        Assert.Equal(0f, m_Device.MasterVolume);

        UserSettingRepository.Instance.SetUserSoundSetting(true);
        Sounds.SwitchAudioListener();
        Play(SoundNames.Click);
        Assert.Equal(1f, m_Device.MasterVolume);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_service_created_with_a_stored_setting_applies_it_when_it_wakes(bool canListenSound, float volume)
    {
        // The service read here woke with the setting from the constructor. It has to be destroyed
        // before the setting changes, so that the next read of Instance creates a new one that
        // wakes with the new value. In the false row the volume must then fall from 1 to 0.
        Sounds.GameObject.SetActive(false);
        EngineObject.Destroy(Sounds.GameObject);
        UserSettingRepository.Instance!.SetUserSoundSetting(canListenSound);

        var replacement = SoundManager.Instance;

        Assert.NotNull(replacement);
        Assert.Equal(volume, AudioListener.Volume);
    }

    [Fact]
    public void Before_any_setting_is_stored_sound_is_on()
    {
        // An empty store leaves UserSetting null after Load. The volume is set to 0 beforehand, so
        // the 1 at the end has to come from the service treating the missing setting as on.
        AppPreferences.Current = new InMemoryPreferences();
        UserSettingRepository.Instance!.Load();
        AudioListener.Volume = 0;

        Sounds.SwitchAudioListener();

        Assert.Null(UserSettingRepository.Instance.UserSetting);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void An_unknown_channel_is_refused()
    {
        // 2 is neither SE nor Motion. Each of the three calls must throw and not fall back to one
        // of the channels.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sounds.StopSound((SoundTypes)2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sounds.PauseSound((SoundTypes)2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sounds.UnpauseSound((SoundTypes)2));
    }
}
