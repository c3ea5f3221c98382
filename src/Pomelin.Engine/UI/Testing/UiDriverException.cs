namespace Pomelin.Engine.UI.Testing;

/// <summary>A step or an assertion of <see cref="UiDriver"/> failed; the message says what was found instead.</summary>
public sealed class UiDriverException : Exception
{
    public UiDriverException(string message) : base(message)
    {
    }
}
