/*
 * Drives the avatar's sound-event receiver against a recording audio device and checks which clips
 * start and which voices stop. The constructor puts the log sink, device, preferences and clips in
 * place before the first read of SoundManager.Instance, and Dispose clears that static state
 * again. Tests get a receiver from Avatar(), then call it directly or through events on an
 * animator clip. Results are read back from the device: Played gives the started clips in order,
 * Voice the state of one of them. An interface sound is often started alongside, to show which
 * channel a stop reaches.
 */
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using static Pomelin.Shell.SoundManager;

namespace Pomelin.Tests.Shell;

public class AnimationSoundManagerTests : IDisposable
{
    /// <summary>
    /// Frames last 100 ms; the event times in the animator test are chosen against this length.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly CapturingLogSink m_Log = new();
    private readonly NullAudioDevice m_Device = new();
    private readonly SoundTestContent m_Content = new();

    public AnimationSoundManagerTests()
    {
        Log.SetSinks(m_Log);
        AudioSystem.Install(m_Device);
        AppPreferences.Current = new InMemoryPreferences();
        UserSettingRepository.Instance!.InitData();
        // The third column of the shared table names the clip. Two seconds outlasts the few frames
        // stepped here, so a voice found finished was stopped and did not simply run out.
        foreach (var row in SoundManagerTests.Table)
        {
            m_Content.AddClip((string)row[2], seconds: 2);
        }
        // Read last, so that whatever the getter sets up finds the device, preferences and clips
        // already installed.
        _ = SoundManager.Instance;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
        // The sinks, device and preferences are set through static members and would otherwise
        // outlive this instance and leak into the next test.
        StaticState.ResetAll();
    }

    // Wired as the avatar's loader wires it.
    private static AnimationSoundManager Avatar(string name = "avatar") =>
        SingletonServices.Inject(new GameObject(name).AddComponent<AnimationSoundManager>());

    private string[] Played => m_Device.Calls.Where(c => c.Action == "Play").Select(c => c.Clip).ToArray();

    /// <summary>
    /// Single throws when no voice or more than one carries the clip, so a lookup also checks that
    /// the clip was started once.
    /// </summary>
    private NullAudioDevice.Voice Voice(string clip) => m_Device.Voices.Single(v => v.Clip.Name == clip);

    /// <summary>
    /// Sets 0, 1 and 2 select the A, B and C clips; Jump shares the 01 clip with Step01, and
    /// Landing the 02 clip with Step02. Sets 3 and -1 silence the step events only: Pop_Dance still
    /// plays under set 3.
    /// </summary>
    public static TheoryData<int, string, string?> Events => new()
    {
        // step sound set, event text, clip played (none)
        { 0, "Jump", "SE_stepA_01" },
        { 0, "Step01", "SE_stepA_01" },
        { 0, "Step02", "SE_stepA_02" },
        { 0, "Landing", "SE_stepA_02" },
        { 1, "Step01", "SE_stepB_01" },
        { 1, "Step02", "SE_stepB_02" },
        { 1, "Landing", "SE_stepB_02" },
        { 2, "Jump", "SE_stepC_01" },
        { 2, "Step02", "SE_stepC_02" },
        { 3, "Step01", null },
        { 3, "Step02", null },
        { -1, "Jump", null },
        { 3, "Pop_Dance", "Animation_SE_pop-dance_126363" },
        { 0, "Rock_Dance", "Animation_SE_rock-dance_123863" },
        { 0, "Jojo_Winner", "Animation_SE_jojo-winner_16532" },
        { 0, "Throw_The_Heart", "Animation_SE_throw-the-heart_230761" },
        { 0, "Skateboard_Riding1", "Skateboard_Riding1" },
        { 0, "Skateboard_Riding2", "Skateboard_Riding2" },
        { 0, "Skateboard_Landing", "Skateboard_Landing" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_text_plays_its_sound_and_the_step_events_follow_the_chosen_step_set(
        int stepSoundType, string text, string? clip)
    {
        UserSettingRepository.Instance!.SetUserStepSoundSetting(stepSoundType);

        Avatar().PlaySound(text);

        // A null clip becomes an empty expectation, so the silent rows demand that no play call
        // was made at all.
        Assert.Equal(clip is null ? [] : new[] { clip }, Played);
    }

    [Fact]
    public void An_unknown_event_text_raises_an_argument_error_with_the_text()
    {
        var error = Assert.Throws<ArgumentException>(() => Avatar().PlaySound("Click"));

        // Compared whole: .NET appends the parameter name to the message when one is given, so
        // this also pins that none is.
        Assert.Equal("Click は設定されていない音源です。", error.Message);
        Assert.Empty(Played);
    }

    [Fact]
    public void Playing_after_stopping_ends_the_motion_sounds_and_leaves_the_interface_sounds_playing()
    {
        var avatar = Avatar();
        SoundManager.Instance!.PlaySound(SoundNames.Click);
        avatar.PlaySound("Rock_Dance");

        // The stop has to come before the new play, as both dances are motion sounds and the
        // reverse order would end Pop_Dance too.
        avatar.PlaySoundAfterStopMotionSound("Pop_Dance");

        Assert.True(Voice("Animation_SE_rock-dance_123863").IsFinished);
        Assert.True(Voice("tap_normal").IsPlaying);
        Assert.True(Voice("Animation_SE_pop-dance_126363").IsPlaying);
    }

    [Fact]
    public void The_text_form_of_stop_stops_the_interface_channel_whatever_the_text()
    {
        var avatar = Avatar();
        SoundManager.Instance!.PlaySound(SoundNames.Click);
        avatar.PlaySound("Step01");

        // The text names the channel that must survive, which shows that the argument is not
        // interpreted.
        avatar.StopSound("Motion");

        Assert.True(Voice("tap_normal").IsFinished);
        Assert.True(Voice("SE_stepA_01").IsPlaying);
    }

    [Theory]
    [InlineData(SoundTypes.SE, "tap_normal", "SE_stepA_01")]
    [InlineData(SoundTypes.Motion, "SE_stepA_01", "tap_normal")]
    public void The_channel_form_of_stop_stops_that_channel(SoundTypes channel, string stopped, string playing)
    {
        var avatar = Avatar();
        SoundManager.Instance!.PlaySound(SoundNames.Click);
        avatar.PlaySound("Jump");

        avatar.StopSound(channel);

        Assert.True(Voice(stopped).IsFinished);
        Assert.True(Voice(playing).IsPlaying);
    }

    [Fact]
    public void The_channel_form_of_stop_refuses_any_other_channel()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Avatar().StopSound((SoundTypes)2));

        Assert.Equal("soundType", error.ParamName);
        // Only the start is compared, because .NET adds the parameter name to the text of this
        // exception.
        Assert.StartsWith("SE, Motion, Allのいずれかを入力してください。", error.Message);
    }

    [Fact]
    public void The_icon_avatar_makes_no_sound_and_raises_nothing_for_any_event()
    {
        // One sound runs on each channel, so a stop that got through would show up as an extra
        // device call.
        SoundManager.Instance!.PlaySound(SoundNames.Click);
        SoundManager.Instance.PlaySound(SoundNames.StepA01);
        var icon = Avatar("iconAvatar");
        var callsBefore = m_Device.Calls.Count;

        Assert.True(icon.IsIconAvatar);
        icon.PlaySound("Step01");
        icon.PlaySound("Pop_Dance");
        icon.PlaySound("no such sound");
        icon.PlaySoundAfterStopMotionSound("Pop_Dance");
        icon.StopSound("SE");
        icon.StopSound(SoundTypes.Motion);
        icon.StopSound((SoundTypes)2);

        Assert.Equal(callsBefore, m_Device.Calls.Count);
        // A suffix makes it an ordinary avatar, so a match on the start of the name would be
        // wrong.
        Assert.False(Avatar("iconAvatar (1)").IsIconAvatar);
    }

    [Fact]
    public void Events_on_an_animator_clip_reach_the_receiver_and_a_wrong_text_is_only_logged()
    {
        var avatar = Avatar();
        var animator = avatar.GameObject.AddComponent<Animator>();
        var clip = new AnimationClip("walk", 1, isLooping: false);
        // The events sit in the middle of successive 100 ms frames (50, 150, 250 and 350 ms), so
        // they fire one per frame and in this order.
        clip.AddEvent(new AnimationEvent(0.05f, "PlaySound", "Step01"));
        clip.AddEvent(new AnimationEvent(0.15f, "PlaySound", "Typo"));
        clip.AddEvent(new AnimationEvent(0.25f, "PlaySoundAfterStopMotionSound", "Landing"));
        clip.AddEvent(new AnimationEvent(0.35f, "StopSound", "SE"));
        var controller = new AnimatorController("Avatar");
        controller.AddLayer("Base").AddState("Walk", clip);
        animator.RuntimeController = controller;
        SoundManager.Instance!.PlaySound(SoundNames.Click);

        // Six frames cover 600 ms: past the last event, yet short of the clip's one-second end.
        m_Host.Step(6);

        Assert.Equal(["tap_normal", "SE_stepA_01", "SE_stepA_02"], Played);
        // Finished voices leave the device's list, so the stops are read from its calls.
        Assert.Equal(["SE_stepA_01", "tap_normal"], m_Device.Calls.Where(c => c.Action == "Stop").Select(c => c.Clip));
        Assert.True(Voice("SE_stepA_02").IsPlaying);
        // The receiver's exception ends up in the log, and the two events after the typo still
        // run, as the Landing play and the second stop show.
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Typo は設定されていない音源です。"));
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("no receiver"));
    }
}
