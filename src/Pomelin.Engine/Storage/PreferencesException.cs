namespace Pomelin.Engine.Storage;

/// <summary>The preferences file could not be opened, read or written.</summary>
public sealed class PreferencesException : Exception
{
    public PreferencesException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }

    /// <summary>The file is there but is no sound database; opening it again will not help.</summary>
    public bool IsDamaged { get; init; }
}
