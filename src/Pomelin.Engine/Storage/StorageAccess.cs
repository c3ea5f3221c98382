namespace Pomelin.Engine.Storage;

/// <summary>What the app was doing with a folder when it failed.</summary>
public enum StorageAccess
{
    /// <summary>Making the folder, or a folder above it.</summary>
    CreateFolder,

    /// <summary>Reading what is stored in it.</summary>
    Read,

    /// <summary>Writing a file in it.</summary>
    Write,
}
