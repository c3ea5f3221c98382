/*
 * Drives an injected recogniser through its events and shows what it hears in the bubble. Start
 * subscribes the handlers and launches a delayed start-up that picks a microphone, detects the
 * threshold and begins recording. When talking ends, the clip is sent for recognition, and a
 * successful response comes back as text for the label. Showing the bubble stamps the time, and
 * Update hides it again once that stamp is old enough. OnDestroy detaches the handlers before
 * disposing the recogniser.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The speech bubble: what the user says, as the recogniser hears it, shown for <see cref="SHOW_TEXT_DURATION"/>
/// seconds after each utterance. Without a recogniser (the user has set up no speech-to-text service) it stays off.
/// </summary>
public class SpeechRecognition : Behaviour
{
    public const float SHOW_TEXT_DURATION = 4.5f;
    public const string LANGUAGE_CODE = "ja-JP";
    public const float THRESHOLD_OFFSET = 0.06f;

    public RectTransform? fukidashiRect;
    public Label? fukidashiText;

    [Inject] public ISpeechRecognizer? speechRecognition;

    /// <summary>
    /// On the Time.Elapsed clock, in seconds. The minimum value makes the bubble count as expired
    /// from the first frame, before anything has been shown.
    /// </summary>
    private double m_LastShowTextTime = double.MinValue;
    /// <summary>
    /// Set once Start has attached the handlers; if the object is destroyed earlier, OnDestroy
    /// skips detaching but still disposes the recogniser.
    /// </summary>
    private bool m_Subscribed;

    public double LastShowTextTime => m_LastShowTextTime;

    /// <summary>
    /// Visibility is read from the scale, the same value ShowFukidashi and HideFukidashi write, so
    /// there is no separate flag to keep in step. Without a rect it is false.
    /// </summary>
    public bool IsShown => fukidashiRect is { } rect && rect.Transform.LocalScale.X > 0;

    protected override void Start()
    {
        if (speechRecognition is not { } recognizer)
        {
            Log.Info("Speech Recognition is off");
            HideFukidashi();
            return;
        }
        recognizer.RecognizeSuccess += OnRecognizeSuccess;
        recognizer.RecognizeFailed += OnRecognizeFailed;
        recognizer.LongRunningRecognizeSuccess += OnLongRunningRecognizeSuccess;
        recognizer.LongRunningRecognizeFailed += OnLongRunningRecognizeFailed;
        recognizer.StartedRecord += OnStartedRecord;
        recognizer.RecordFailed += OnRecordFailed;
        recognizer.FinishedRecord += OnFinishedRecord;
        recognizer.BeganTalking += OnBeganTalking;
        recognizer.EndedTalking += OnEndedTalking;
        m_Subscribed = true;
        // Falls back to a label under the bubble, inactive ones included, when none was assigned.
        fukidashiText ??= fukidashiRect?.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        HideFukidashi();
        if (fukidashiText is not null)
        {
            fukidashiText.Text = "";
        }
        StartUp(recognizer).Forget(nameof(SpeechRecognition));
    }

    protected override void Update()
    {
        // The E key stops recording, except while a text field has focus, where it is just a typed
        // letter.
        if (speechRecognition is not null && InputState.GetKeyDown(Key.E) && !EventSystem.IsTextInputFocused)
        {
            speechRecognition.StopRecord();
        }
        // Strictly greater: a text shown at 10.0 stays through 14.5 and goes on the first frame
        // after it. A new text within that time restarts the count.
        if (Time.Elapsed - m_LastShowTextTime > SHOW_TEXT_DURATION)
        {
            HideFukidashi();
        }
    }

    protected override void OnDestroy()
    {
        if (speechRecognition is not { } recognizer)
        {
            return;
        }
        if (m_Subscribed)
        {
            recognizer.RecognizeSuccess -= OnRecognizeSuccess;
            recognizer.RecognizeFailed -= OnRecognizeFailed;
            recognizer.LongRunningRecognizeSuccess -= OnLongRunningRecognizeSuccess;
            recognizer.LongRunningRecognizeFailed -= OnLongRunningRecognizeFailed;
            recognizer.StartedRecord -= OnStartedRecord;
            recognizer.RecordFailed -= OnRecordFailed;
            recognizer.FinishedRecord -= OnFinishedRecord;
            recognizer.BeganTalking -= OnBeganTalking;
            recognizer.EndedTalking -= OnEndedTalking;
        }
        // The recogniser was made for this scene.
        recognizer.Dispose();
    }

    public void ShowFukidashi()
    {
        if (fukidashiRect is not null)
        {
            // Scaling instead of deactivating keeps the bubble's object active while it is hidden.
            fukidashiRect.Transform.LocalScale = Vector3.One;
        }
        m_LastShowTextTime = Time.Elapsed;
    }

    public void HideFukidashi()
    {
        if (fukidashiRect is not null)
        {
            fukidashiRect.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>
    /// Waits 0.5 s before detecting the threshold and another 3.5 s before recording, so recording
    /// starts about 4 s after Start. Both waits take the destroy token, so that destroying the
    /// component ends the sequence before it calls a disposed recogniser.
    /// </summary>
    private async Task StartUp(ISpeechRecognizer recognizer)
    {
        var token = DestroyCancellationToken;
        var devices = recognizer.GetMicrophoneDevices();
        // With no device listed, none is selected and the sequence still goes on.
        if (devices.Count > 0)
        {
            Log.Info(devices[0]);
            recognizer.SetMicrophoneDevice(devices[0]);
        }
        await Clock.Delay(500, token: token);
        recognizer.DetectThreshold(THRESHOLD_OFFSET);
        await Clock.Delay(3500, token: token);
        recognizer.StartRecord(true);
        recognizer.IsFullErrorLogging = true;
    }

    private void OnEndedTalking(SpeechClip clip)
    {
        Log.Info("EndTalking");
        // Builds a changed copy of the default config; the channel count comes from the clip so
        // that it matches the recorded audio.
        var config = speechRecognition!.DefaultConfig with { LanguageCode = LANGUAGE_CODE, AudioChannelCount = clip.Channels };
        speechRecognition.Recognize(config, clip);
    }

    private void OnRecognizeSuccess(SpeechRecognitionResponse response)
    {
        Log.Info(string.Format("RecognizeSuccess:{0}", response.Results.Count));
        var text = FirstTranscript(response);
        Log.Info(text);
        // An empty transcript leaves the previous text and its remaining display time untouched.
        if (text.Length > 0 && fukidashiText is not null)
        {
            fukidashiText.Text = text;
            ShowFukidashi();
        }
    }

    /// <summary>The first alternative's transcript of the first result that has a non-empty one; "" when none has.</summary>
    public static string FirstTranscript(SpeechRecognitionResponse response)
    {
        // Only the first alternative of each result is looked at: for results whose first
        // transcripts are "", "a" and "b", this returns "a".
        foreach (var result in response.Results)
        {
            if (result.Alternatives.Count > 0 && result.Alternatives[0].Transcript is { Length: > 0 } transcript)
            {
                return transcript;
            }
        }
        return "";
    }

    private void OnRecognizeFailed(string error) => Log.Info("RecognizeFailed:" + error);

    private void OnLongRunningRecognizeSuccess(SpeechRecognitionResponse response) => Log.Info("LongRunningRecognizeSuccess");

    private void OnLongRunningRecognizeFailed(string error) => Log.Info("LongRunningRecognizeFailed:" + error);

    private void OnStartedRecord() => Log.Info("StartRecord");

    private void OnRecordFailed() => Log.Info("RecordFailed");

    private void OnFinishedRecord() => Log.Info("FinishedRecord");

    private void OnBeganTalking() => Log.Info("BeganTalking");
}
