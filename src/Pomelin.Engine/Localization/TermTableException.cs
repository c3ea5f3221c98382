namespace Pomelin.Engine.Localization;

/// <summary>Localisation data that cannot be read as a term table; the message names the file and the fault.</summary>
public sealed class TermTableException : Exception
{
    public TermTableException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
