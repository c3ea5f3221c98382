namespace Pomelin.Sources.HubKit.Storage;

/// <summary>A list of key-value pairs used by key.</summary>
public interface ISerializableHash<TPair, TValue>
{
    /// <summary>The value of the first pair with exactly this key, or none; writing replaces it or adds a pair.</summary>
    TValue? this[string key] { get; set; }

    /// <summary>Removes the first pair with exactly this key; tells whether there was one.</summary>
    bool Remove(string key);

    /// <summary>The pairs in list order.</summary>
    TPair[] ToArray();
}
