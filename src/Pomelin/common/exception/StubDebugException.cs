namespace Pomelin.Common.Exception;

/// <summary>A failure that the development stub client makes up on purpose.</summary>
public class StubDebugException : System.Exception
{
    public StubDebugException(string message)
        : base(message)
    {
    }
}
