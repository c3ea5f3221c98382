namespace Pomelin.Engine.Media;

/// <summary>A recognition request that failed or was answered with something unreadable.</summary>
public sealed class SpeechRecognitionException : Exception
{
    public SpeechRecognitionException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
