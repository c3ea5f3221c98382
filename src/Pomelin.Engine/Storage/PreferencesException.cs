namespace Pomelin.Engine.Storage;

/// <summary>The preferences file could not be opened, read or written.</summary>
public sealed class PreferencesException : Exception
{
    public PreferencesException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
