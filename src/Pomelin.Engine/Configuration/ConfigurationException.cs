namespace Pomelin.Engine.Configuration;

/// <summary>A settings source is malformed or a setting has a value that cannot be used; the message names where.</summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string message)
        : base(message)
    {
    }

    public ConfigurationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
