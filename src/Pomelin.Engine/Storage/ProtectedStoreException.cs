namespace Pomelin.Engine.Storage;

/// <summary>The protected store could not be read or written. The message never holds a secret.</summary>
public sealed class ProtectedStoreException : Exception
{
    public ProtectedStoreException(string message)
        : base(message)
    {
    }

    public ProtectedStoreException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The store's file is there but its contents cannot be understood; trying again will not help.</summary>
    public bool IsDamaged { get; init; }
}
