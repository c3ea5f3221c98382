namespace Pomelin.Sources.HubKit.Networking;

/// <summary>One named entry of a request's form: a text, or the bytes of a binary part.</summary>
public sealed record HttpFormField(string Key, string? Text, byte[]? Bytes)
{
    public bool IsBinary => Bytes is not null;
}
