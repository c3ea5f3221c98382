using Newtonsoft.Json;

namespace Pomelin.Engine.Media;

/// <summary>The service's answer to a recognition: results, each with its alternatives, best first.</summary>
public sealed record SpeechRecognitionResponse
{
    [JsonProperty("results")]
    public IReadOnlyList<SpeechRecognitionResult> Results { get; init; } = [];
}

public sealed record SpeechRecognitionResult
{
    [JsonProperty("alternatives")]
    public IReadOnlyList<SpeechRecognitionAlternative> Alternatives { get; init; } = [];
}

public sealed record SpeechRecognitionAlternative
{
    [JsonProperty("transcript")]
    public string Transcript { get; init; } = "";

    [JsonProperty("confidence")]
    public float Confidence { get; init; }
}
