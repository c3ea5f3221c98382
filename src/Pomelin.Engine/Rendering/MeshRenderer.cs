namespace Pomelin.Engine.Rendering;

/// <summary>Draws a mesh where its object is.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn; shared, never copied.</summary>
    public Mesh? SharedMesh { get; set; }

    public override Bounds Bounds =>
        SharedMesh is { } mesh ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    internal override Mesh? DrawnMesh => SharedMesh;
}
