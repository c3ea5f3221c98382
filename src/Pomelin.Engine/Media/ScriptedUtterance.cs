namespace Pomelin.Engine.Media;

/// <summary>
/// One utterance of a <see cref="ScriptedSpeechRecognizer"/>: talking begins <see cref="At"/> seconds after recording
/// starts and lasts <see cref="Duration"/>; recognising it gives <see cref="Response"/>, or fails with <see cref="Failure"/>.
/// </summary>
public sealed record ScriptedUtterance(double At, double Duration, SpeechRecognitionResponse? Response, string? Failure = null)
{
    /// <summary>An utterance recognised as the given transcripts, one result each.</summary>
    public static ScriptedUtterance Saying(double at, double duration, params string[] transcripts) =>
        new(at, duration, new SpeechRecognitionResponse
        {
            Results = transcripts.Select(t => new SpeechRecognitionResult
            {
                Alternatives = [new SpeechRecognitionAlternative { Transcript = t, Confidence = 0.9f }],
            }).ToArray(),
        });
}
