namespace Pomelin.Sources.Sketchfab;

/// <summary>The download archives a model offers.</summary>
public sealed class Archives
{
    public Archive gltf { get; set; } = new();

    public Archive fbx { get; set; } = new();
}
