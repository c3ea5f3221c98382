namespace Pomelin.Engine.Storage;

/// <summary>The device's string key-value store for preferences and stored documents. Never for secrets.</summary>
public interface IPreferences
{
    /// <summary>The value stored under <paramref name="key"/>, or "" when there is none.</summary>
    string Get(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value; saved at once.</summary>
    void Set(string key, string value);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool Has(string key);

    /// <summary>Removes the value under <paramref name="key"/>; nothing happens when there is none.</summary>
    void Delete(string key);

    /// <summary>Removes every value.</summary>
    void DeleteAll();
}
