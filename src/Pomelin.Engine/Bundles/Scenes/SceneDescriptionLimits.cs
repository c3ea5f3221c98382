namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>The caps a scene description must keep; a scene beyond them is refused before anything is built.</summary>
public static class SceneDescriptionLimits
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxObjects = 2000;
    public const int MaxDepth = 32;
    public const int MaxComponentsPerObject = 16;
    public const int MaxReferences = 8000;
    public const int MaxNameLength = 128;
    public const int MaxTextLength = 4096;
    public const int MaxJsonDepth = 16;
    public const int MaxListLength = 256;

    /// <summary>No coordinate, size or other number may go beyond this in absolute value.</summary>
    public const double MaxMagnitude = 1e6;
}
