namespace Pomelin.Engine.Storage;

/// <summary>The one rule every preferences store applies to keys: present and not empty.</summary>
internal static class PreferenceKey
{
    public static void Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
    }
}
