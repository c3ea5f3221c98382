namespace Pomelin.Engine.Media;

/// <summary>How the service is asked to recognise a clip: its language, channel count, sample rate and encoding.</summary>
public sealed record SpeechRecognitionConfig
{
    /// <summary>16-bit signed little-endian samples, the one encoding sent.</summary>
    public const string Linear16 = "LINEAR16";

    public string LanguageCode { get; init; } = "en-US";

    public int AudioChannelCount { get; init; } = 1;

    public int SampleRateHertz { get; init; } = 16000;

    public string Encoding { get; init; } = Linear16;
}
