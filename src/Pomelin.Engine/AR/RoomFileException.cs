namespace Pomelin.Engine.AR;

/// <summary>A room file that cannot be read, parsed or built: the message names the file and the faulty entry.</summary>
public sealed class RoomFileException : Exception
{
    public RoomFileException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
