namespace Pomelin.Engine.Storage;

/// <summary>A path or name from outside was refused because it could reach beyond its folder.</summary>
public sealed class UnsafePathException : IOException
{
    public UnsafePathException(string message)
        : base(message)
    {
    }
}
