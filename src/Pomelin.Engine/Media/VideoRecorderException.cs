namespace Pomelin.Engine.Media;

/// <summary>A recording that could not start or could not be written; the message says why.</summary>
public sealed class VideoRecorderException : Exception
{
    public VideoRecorderException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
