namespace Pomelin.Engine.Import.Model;

/// <summary>The file kind a model came from.</summary>
public enum ModelFormat
{
    Gltf,
    Glb,
    Vrm,
    Fbx,
}
