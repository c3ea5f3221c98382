namespace Pomelin.Sources.HubKit.Storage;

/// <summary>One key with its value, as the kit's key-value files list them.</summary>
public class SerializablePair<TValue>
{
    public string Key { get; set; } = "";

    public virtual TValue? Value { get; set; }
}
