/*
 * Plays a fixed list of utterances in place of a microphone and a speech service. StartRecord
 * notes the time and hooks Tick into the frame loop, and Tick raises the talking events as the
 * elapsed time passes an utterance's start and end. Recognize only queues an answer, which Tick
 * later raises as an event, so nothing is answered before a recording has been started. Talking
 * and answering walk the script separately: the third request gets the third utterance, whichever
 * clip it carries.
 */
namespace Pomelin.Engine.Media;

/// <summary>
/// A recogniser for tests and demonstrations: a timeline of utterances on the engine's unscaled clock, from the moment
/// recording starts, gives talking begun and ended; each recognise request answers with the utterance's scripted
/// result or failure in the next frame. Requests are kept for tests to read.
/// </summary>
public sealed class ScriptedSpeechRecognizer : ISpeechRecognizer
{
    public const int SampleRate = 16000;

    private readonly IReadOnlyList<ScriptedUtterance> m_Script;
    private readonly Queue<Action> m_Answers = new();
    private IDisposable? m_Hook;
    private double m_RecordStart;
    /// <summary>
    /// Index of the utterance being spoken or due next. StartRecord does not reset it, so a second
    /// recording goes on with the utterances that have not ended, timed from its own start.
    /// </summary>
    private int m_Next;
    private bool m_Talking;
    private int m_Recognised;

    public ScriptedSpeechRecognizer(IReadOnlyList<ScriptedUtterance> script, IReadOnlyList<string>? devices = null)
    {
        // Tick looks only at the entry at m_Next, so the script must be in time order; entries
        // with equal times keep the order given.
        m_Script = script.OrderBy(u => u.At).ToArray();
        Devices = devices ?? ["Scripted microphone"];
    }

    public event Action<SpeechRecognitionResponse>? RecognizeSuccess;
    public event Action<string>? RecognizeFailed;
#pragma warning disable CS0067 // a script has no long-running requests
    public event Action<SpeechRecognitionResponse>? LongRunningRecognizeSuccess;
    public event Action<string>? LongRunningRecognizeFailed;
#pragma warning restore CS0067
    public event Action? StartedRecord;
#pragma warning disable CS0067 // nor a microphone that fails
    public event Action? RecordFailed;
#pragma warning restore CS0067
    public event Action? FinishedRecord;
    public event Action? BeganTalking;
    public event Action<SpeechClip>? EndedTalking;

    public IReadOnlyList<string> Devices { get; }

    public string? SelectedDevice { get; private set; }

    public float? Threshold { get; private set; }

    public bool IsRecording { get; private set; }

    public bool IsFullErrorLogging { get; set; }

    public SpeechRecognitionConfig DefaultConfig { get; } = new() { SampleRateHertz = SampleRate };

    public List<(SpeechRecognitionConfig Config, SpeechClip Clip)> Requests { get; } = new();

    public IReadOnlyList<string> GetMicrophoneDevices() => Devices;

    public void SetMicrophoneDevice(string device) => SelectedDevice = device;

    public void DetectThreshold(float offset) => Threshold = offset;

    public void StartRecord(bool withVoiceDetection)
    {
        if (IsRecording)
        {
            return;
        }
        IsRecording = true;
        m_RecordStart = Time.UnscaledElapsed;
        m_Hook = EngineRuntime.Require().AddHook(FrameStage.Animation, Tick);
        StartedRecord?.Invoke();
    }

    public void StopRecord()
    {
        if (!IsRecording)
        {
            return;
        }
        // The hook stays, so queued answers still arrive. An utterance cut off here raises no
        // EndedTalking and begins again in the next recording.
        IsRecording = false;
        m_Talking = false;
        FinishedRecord?.Invoke();
    }

    public void Recognize(SpeechRecognitionConfig config, SpeechClip clip)
    {
        Requests.Add((config, clip));
        var utterance = m_Recognised < m_Script.Count ? m_Script[m_Recognised] : null;
        m_Recognised++;
        m_Answers.Enqueue(() =>
        {
            // A response wins over a failure text; a request beyond the script's end fails with
            // the fixed message.
            if (utterance?.Response is { } response)
            {
                RecognizeSuccess?.Invoke(response);
            }
            else
            {
                RecognizeFailed?.Invoke(utterance?.Failure ?? "no scripted answer");
            }
        });
    }

    public void Dispose()
    {
        m_Hook?.Dispose();
        m_Hook = null;
        IsRecording = false;
    }

    private void Tick()
    {
        // Drained before the talking events, so a request made from an EndedTalking handler waits
        // for the next Tick.
        while (m_Answers.TryDequeue(out var answer))
        {
            answer();
        }
        if (!IsRecording || m_Next >= m_Script.Count)
        {
            return;
        }
        var elapsed = Time.UnscaledElapsed - m_RecordStart;
        var utterance = m_Script[m_Next];
        if (!m_Talking && elapsed >= utterance.At)
        {
            m_Talking = true;
            BeganTalking?.Invoke();
        }
        // Not an else, as a long frame can hold both start and end. With At 2 and Duration 1.5,
        // talking ends at the first Tick from 3.5 s on, with 24000 silent samples.
        if (m_Talking && elapsed >= utterance.At + utterance.Duration)
        {
            m_Talking = false;
            m_Next++;
            var samples = new short[(int)(utterance.Duration * SampleRate)];
            EndedTalking?.Invoke(new SpeechClip(SampleRate, 1, samples));
        }
    }
}
