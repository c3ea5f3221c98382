using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Shaders;

/// <summary>
/// An avatar as a model-file import leaves it: skinned and plain mesh renderers under one root, each with its own
/// materials on the standard shader. A part is textured, or a vertex-colour part (the importer's white texture and a
/// mesh with vertex colours).
/// </summary>
public sealed class ShaderTestAvatar
{
    public enum Part
    {
        SkinnedTextured,
        PlainTextured,
        SkinnedVertexColor,
        PlainVertexColor,
    }

    public ShaderTestAvatar(params Part[] parts)
    {
        Root = new GameObject("avatar");
        for (var i = 0; i < parts.Length; i++)
        {
            Renderers.Add(MakePart(parts[i], i));
        }
    }

    public GameObject Root { get; }

    public List<Renderer> Renderers { get; } = new();

    private Renderer MakePart(Part part, int index)
    {
        var child = new GameObject("part " + index);
        child.Transform.SetParent(Root.Transform, worldPositionStays: false);
        var vertexColor = part is Part.SkinnedVertexColor or Part.PlainVertexColor;
        var mesh = PrimitiveMeshes.Cube(0.1f);
        if (vertexColor)
        {
            mesh.SetColors(Enumerable.Repeat(new Color32(200, 30, 30, 255), mesh.VertexCount).ToArray());
        }
        Renderer renderer;
        if (part is Part.SkinnedTextured or Part.SkinnedVertexColor)
        {
            var skinned = child.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = mesh;
            renderer = skinned;
        }
        else
        {
            var plain = child.AddComponent<MeshRenderer>();
            plain.SharedMesh = mesh;
            renderer = plain;
        }
        var texture = new Texture2D(2, 2) { Name = vertexColor ? Pomelin.Engine.Import.Building.ModelBuilder.DefaultWhiteTextureName : "skin.png" };
        var first = new Material(Shader.Standard) { Name = $"mat {index}a", MainTexture = texture, Color = new Color(0.9f, 0.5f, 0.4f) };
        first.SetFloat("_Cutoff", 0.3f);
        first.EnableKeyword("_ALPHATEST_ON");
        var second = new Material(Shader.Standard) { Name = $"mat {index}b", Color = new Color(0.1f, 0.2f, 0.3f) };
        renderer.SharedMaterials = [first, second];
        return renderer;
    }
}
