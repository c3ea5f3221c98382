/*
 * Turns microphone samples into talking events and sends clips off to be recognised. The
 * microphone is opened on demand by DetectThreshold or StartRecord and reused until StopRecord
 * disposes it or it ends by itself. Tick, hooked into the frame's Animation stage, drives the
 * rest: it runs the queued answers, then passes each chunk to calibration and, while recording
 * with voice detection, to the detector. Recognize works apart from this on a pool thread and
 * touches the frame only through the queue of answers.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Media;

/// <summary>
/// The desktop's recogniser: the microphone through ffmpeg, an energy-based voice detector, and the REST client of the
/// configured service. Samples and answers arrive on other threads and are handed to the main thread's frame, where
/// every event is raised. Neither the audio nor the key is ever logged.
/// </summary>
public sealed class CloudSpeechRecognizer : ISpeechRecognizer
{
    private const double CalibrationSeconds = 1;
    /// <summary>
    /// In force until a calibration completes and replaces it.
    /// </summary>
    private const float DefaultThreshold = 0.05f;

    private readonly IProcessLauncher m_Launcher;
    private readonly SpeechRestClient m_Client;
    private readonly string m_Executable;
    private readonly ConcurrentQueue<Action> m_Answers = new();
    private readonly VoiceDetector m_Detector = new(MicrophoneCapture.SampleRate, DefaultThreshold);
    private readonly IDisposable m_Hook;
    private readonly CancellationTokenSource m_Disposed = new();
    private MicrophoneCapture? m_Microphone;
    private string m_Device = MicrophoneCapture.DefaultDevice;
    private bool m_Recording;
    private bool m_VoiceDetection;
    /// <summary>
    /// Non-null only while a calibration is gathering samples.
    /// </summary>
    private List<short>? m_Calibration;
    private float m_CalibrationOffset;

    public CloudSpeechRecognizer(IProcessLauncher launcher, SpeechRestClient client, string executable = "ffmpeg")
    {
        m_Launcher = launcher;
        m_Client = client;
        m_Executable = executable;
        m_Hook = EngineRuntime.Require().AddHook(FrameStage.Animation, Tick);
    }

    public event Action<SpeechRecognitionResponse>? RecognizeSuccess;
    public event Action<string>? RecognizeFailed;
#pragma warning disable CS0067 // only synchronous recognition is sent
    public event Action<SpeechRecognitionResponse>? LongRunningRecognizeSuccess;
    public event Action<string>? LongRunningRecognizeFailed;
#pragma warning restore CS0067
    public event Action? StartedRecord;
    public event Action? RecordFailed;
    public event Action? FinishedRecord;
    public event Action? BeganTalking;
    public event Action<SpeechClip>? EndedTalking;

    public bool IsFullErrorLogging { get; set; }

    public SpeechRecognitionConfig DefaultConfig { get; } = new() { SampleRateHertz = MicrophoneCapture.SampleRate };

    public IReadOnlyList<string> GetMicrophoneDevices() => [MicrophoneCapture.DefaultDevice];

    /// <summary>
    /// Read when a microphone is next opened; one already running keeps its device.
    /// </summary>
    public void SetMicrophoneDevice(string device) => m_Device = device;

    /// <summary>
    /// Only starts the measurement: the threshold changes in a later Tick, once enough samples have
    /// come in, and no recording need be running. A second call starts the gathering afresh.
    /// </summary>
    public void DetectThreshold(float offset)
    {
        if (EnsureMicrophone())
        {
            m_Calibration = new List<short>();
            m_CalibrationOffset = offset;
        }
    }

    public void StartRecord(bool withVoiceDetection)
    {
        // When the microphone cannot be opened, EnsureMicrophone has already raised RecordFailed,
        // so StartedRecord is not raised.
        if (m_Recording || !EnsureMicrophone())
        {
            return;
        }
        m_Recording = true;
        m_VoiceDetection = withVoiceDetection;
        StartedRecord?.Invoke();
    }

    public void StopRecord()
    {
        if (!m_Recording)
        {
            return;
        }
        // State is cleared before the event, so a FinishedRecord handler can call StartRecord at
        // once and get a new microphone.
        m_Recording = false;
        m_Microphone?.Dispose();
        m_Microphone = null;
        FinishedRecord?.Invoke();
    }

    public void Recognize(SpeechRecognitionConfig config, SpeechClip clip)
    {
        // Dispose cancels this token, which stops requests under way and keeps later ones from
        // starting.
        var cancel = m_Disposed.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var response = await m_Client.RecognizeAsync(config, clip, cancel).ConfigureAwait(false);
                // The event is read when Tick runs the action, so the handlers attached at that
                // moment get the answer.
                m_Answers.Enqueue(() => RecognizeSuccess?.Invoke(response));
            }
            catch (SpeechRecognitionException e)
            {
                var detail = IsFullErrorLogging && e.InnerException is { } inner ? $"{e.Message} ({inner.GetType().Name})" : e.Message;
                m_Answers.Enqueue(() => RecognizeFailed?.Invoke(detail));
            }
            catch (OperationCanceledException)
            {
            }
        }, cancel);
    }

    public void Dispose()
    {
        m_Disposed.Cancel();
        m_Hook.Dispose();
        m_Microphone?.Dispose();
        m_Microphone = null;
    }

    private bool EnsureMicrophone()
    {
        if (m_Microphone is { HasEnded: false })
        {
            return true;
        }
        try
        {
            m_Microphone = MicrophoneCapture.Start(m_Launcher, m_Executable, m_Device);
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Error($"The microphone could not be opened: \"{m_Executable}\" did not start ({e.Message}).");
            RecordFailed?.Invoke();
            return false;
        }
    }

    private void Tick()
    {
        // Comes before the microphone check, so answers still arrive after StopRecord has closed
        // the microphone.
        while (m_Answers.TryDequeue(out var answer))
        {
            answer();
        }
        // The local outlives the field, which an event handler in the loop may clear through
        // StopRecord; m_Recording is therefore tested again for each chunk.
        if (m_Microphone is not { } microphone)
        {
            return;
        }
        foreach (var chunk in microphone.TakeChunks())
        {
            Calibrate(chunk);
            if (m_Recording && m_VoiceDetection)
            {
                m_Detector.Feed(chunk, () => BeganTalking?.Invoke(), clip => EndedTalking?.Invoke(clip));
            }
        }
        // Checked after the chunks are taken, so the last samples are heard before the failure is
        // raised. A deliberate StopRecord has cleared m_Recording and does not end up here.
        if (microphone.HasEnded && m_Recording)
        {
            m_Recording = false;
            m_Microphone = null;
            if (IsFullErrorLogging && microphone.Exited is { IsCompletedSuccessfully: true } exited)
            {
                _ = exited.ContinueWith(t => Log.Error($"The microphone stopped: {t.GetAwaiter().GetResult().LastErrorLine}"),
                    TaskScheduler.Default);
            }
            RecordFailed?.Invoke();
        }
    }

    private void Calibrate(short[] chunk)
    {
        if (m_Calibration is null)
        {
            return;
        }
        m_Calibration.AddRange(chunk);
        // Chunks are added whole, so slightly more than the required time may be measured.
        if (m_Calibration.Count >= CalibrationSeconds * MicrophoneCapture.SampleRate)
        {
            // The caller's offset sits on top of the measured level: a level of 0.02 with an
            // offset of 0.03 gives a threshold of 0.05.
            m_Detector.Threshold = VoiceDetector.LevelOf(m_Calibration.ToArray()) + m_CalibrationOffset;
            m_Calibration = null;
        }
    }
}
