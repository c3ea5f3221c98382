namespace Pomelin.Engine.Media;

/// <summary>
/// Listens to a microphone, notices when the user begins and ends talking, and has a speech-to-text service turn an
/// utterance into text. Every event is raised on the main thread.
/// </summary>
public interface ISpeechRecognizer : IDisposable
{
    event Action<SpeechRecognitionResponse> RecognizeSuccess;
    event Action<string> RecognizeFailed;
    event Action<SpeechRecognitionResponse> LongRunningRecognizeSuccess;
    event Action<string> LongRunningRecognizeFailed;
    event Action StartedRecord;
    event Action RecordFailed;
    event Action FinishedRecord;
    event Action BeganTalking;

    /// <summary>The user stopped talking: the utterance as a clip.</summary>
    event Action<SpeechClip> EndedTalking;

    /// <summary>The microphones offered, the default first.</summary>
    IReadOnlyList<string> GetMicrophoneDevices();

    void SetMicrophoneDevice(string device);

    /// <summary>Listens briefly to the room and sets the talking threshold to its level plus <paramref name="offset"/> (0 to 1).</summary>
    void DetectThreshold(float offset);

    void StartRecord(bool withVoiceDetection);

    void StopRecord();

    bool IsFullErrorLogging { get; set; }

    /// <summary>The settings a request starts from.</summary>
    SpeechRecognitionConfig DefaultConfig { get; }

    /// <summary>Sends the clip for synchronous recognition; the answer arrives as <see cref="RecognizeSuccess"/> or <see cref="RecognizeFailed"/>.</summary>
    void Recognize(SpeechRecognitionConfig config, SpeechClip clip);
}
