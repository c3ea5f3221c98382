/*
 * Runs the play scene with a recogniser that plays back scripted utterances, and checks the path
 * from microphone set-up through calibration and recording to the text in the bubble. Start must
 * come first in each test, as it creates both the recogniser and the app that the other members
 * use. Times in a script count from the start of listening, while the host clock is advanced in
 * milliseconds, so tests add ListeningFrom and multiply by 1000.
 */
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Media;
using Pomelin.Engine.UI.Controls;
using Pomelin.Play.Playscreen;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>The speech bubble in the running play scene, with a scripted recogniser in place of the user's service.</summary>
public sealed class SpeechRecognitionTests : IDisposable
{
    // Listening starts 4 s after the component starts: 0.5 s, calibration, 3.5 s.
    private const double ListeningFrom = 4;
    private PlayAppRun? m_App;
    private ScriptedSpeechRecognizer? m_Recognizer;

    public void Dispose() => m_App?.Dispose();

    private SpeechRecognition Start(params ScriptedUtterance[] script)
    {
        // An empty script means no recogniser at all: the factory passed to the app then returns
        // null, which switches speech recognition off.
        m_Recognizer = script.Length == 0 ? null : new ScriptedSpeechRecognizer(script);
        m_App = new PlayAppRun(s => s with { SpeechRecognizer = () => m_Recognizer });
        m_App.FirstRunIntoPlay();
        return EngineObject.FindFirstObjectByType<SpeechRecognition>()!;
    }

    /// <summary>
    /// A hidden bubble reads as an empty string, which lets one comparison cover both the text and
    /// the absence of a bubble.
    /// </summary>
    private string Bubble(SpeechRecognition speech) => speech.IsShown ? speech.fukidashiText!.Text : "";

    [Fact]
    public void Without_a_recogniser_it_is_off_the_bubble_stays_hidden_and_the_e_key_does_nothing()
    {
        var speech = Start();

        // Six seconds is well past the four at which listening would have started, so the silence
        // is not just a matter of waiting too briefly.
        m_App!.Host.Advance(6000);
        m_App.Driver.Key(Key.E);

        Assert.Contains(m_App.Rig.LogSink.Entries, e => e.Message == "Speech Recognition is off");
        Assert.False(speech.IsShown);
    }

    [Fact]
    public void The_start_up_picks_the_first_microphone_calibrates_and_listens_and_asks_in_japanese()
    {
        Start(ScriptedUtterance.Saying(1, 1, "こんにちは"));
        var recognizer = m_Recognizer!;

        Assert.Equal("Scripted microphone", recognizer.SelectedDevice);
        Assert.Null(recognizer.Threshold);
        // Calibration comes at 0.5 s, so the threshold is still null before this step and set at
        // 0.6 s, while recording waits until 4 s.
        m_App!.Host.Advance(600);
        Assert.Equal(0.06f, recognizer.Threshold);
        Assert.False(recognizer.IsRecording);
        m_App.Host.Advance(3500);
        Assert.True(recognizer.IsRecording);
        Assert.True(recognizer.IsFullErrorLogging);
        // Now at 6.2 s in total. The utterance runs from 1 to 2 s after listening begins, that is
        // from 5 to 6 s, so its result has arrived.
        m_App.Host.Advance(2100);

        var (config, clip) = Assert.Single(recognizer.Requests);
        Assert.Equal(("ja-JP", 1), (config.LanguageCode, config.AudioChannelCount));
        Assert.Equal(ScriptedSpeechRecognizer.SampleRate, clip.SampleRate);
        foreach (var line in new[] { "StartRecord", "BeganTalking", "EndTalking", "RecognizeSuccess:1", "こんにちは" })
        {
            Assert.Contains(m_App.Rig.LogSink.Entries, e => e.Message == line);
        }
    }

    [Theory]
    [InlineData(new[] { "", "second" }, "second")]
    [InlineData(new[] { "", "" }, "")]
    public void The_bubble_shows_the_first_non_empty_transcript_and_stays_as_it_was_without_one(string[] transcripts, string shown)
    {
        var speech = Start(ScriptedUtterance.Saying(0.5, 0.5, transcripts));

        // The utterance ends 1 s into listening; the extra 0.2 s leaves time for the result to
        // reach the bubble.
        m_App!.Host.Advance((ListeningFrom + 1.2) * 1000);

        Assert.Equal(shown, Bubble(speech));
    }

    [Fact]
    public void A_failed_recognition_is_only_logged()
    {
        var speech = Start(new ScriptedUtterance(0.5, 0.5, null, "quota exceeded"));

        m_App!.Host.Advance((ListeningFrom + 1.2) * 1000);

        Assert.False(speech.IsShown);
        Assert.Contains(m_App.Rig.LogSink.Entries, e => e.Message == "RecognizeFailed:quota exceeded");
    }

    [Fact]
    public void Two_utterances_three_seconds_apart_keep_the_bubble_until_four_and_a_half_seconds_after_the_second()
    {
        var speech = Start(ScriptedUtterance.Saying(1, 0.5, "first"), ScriptedUtterance.Saying(4, 0.5, "second"));
        var host = m_App!.Host;

        host.Advance((ListeningFrom + 1.6) * 1000);
        Assert.Equal("first", Bubble(speech));
        host.Advance(3000);
        Assert.Equal("second", Bubble(speech));
        // The second text appears about 4.5 s into listening and restarts the countdown; the first
        // alone would have run out near 6 s. The check 4.3 s further on falls at 8.9 s, just
        // inside the limit of about 9 s, and the last one at 9.3 s, just outside.
        var second = speech.LastShowTextTime;
        host.Advance(4300);
        Assert.Equal("second", Bubble(speech));
        host.Advance(400);
        Assert.False(speech.IsShown);
        Assert.True(Time.Elapsed - second > SpeechRecognition.SHOW_TEXT_DURATION);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_e_key_stops_listening_only_while_no_text_input_has_focus(bool inputFocused)
    {
        // Speech is scripted 30 s into listening, far beyond this test, so only the key can end
        // the recording.
        Start(ScriptedUtterance.Saying(30, 1, "later"));
        m_App!.Host.Advance((ListeningFrom + 0.5) * 1000);
        Assert.True(m_Recognizer!.IsRecording);
        if (inputFocused)
        {
            var canvas = m_App.Rig.CreateCanvas();
            var field = Placed("TestInput", canvas.GameObject, Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 120))
                .AddComponent<InputField>();
            field.GameObject.AddComponent<Image>();
            m_App.Host.Step();
            m_App.Driver.Click(field.GameObject);
            // Confirms the precondition: without real focus the key press below would test the
            // other case.
            Assert.True(field.IsFocused);
        }

        m_App.Driver.Key(Key.E);

        Assert.Equal(inputFocused, m_Recognizer.IsRecording);
    }
}
