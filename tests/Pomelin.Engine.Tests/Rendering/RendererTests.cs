/*
 * Checks who owns a renderer's materials: when a shared one is copied, when an assigned one is
 * kept, and what a cloned object takes with it. Ownership is judged by reference, and by changing
 * one side and looking at the other. The host surrounds the objects but no frame is stepped, since
 * the rules apply on property access.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class RendererTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Reading_Material_makes_a_private_copy_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Standard) { Name = "Skin" };
        var a = NewRenderer("a", shared);
        var b = NewRenderer("b", shared);

        // The first read clones the shared material and puts the clone in the renderer's slot, so
        // SharedMaterial returns the clone from then on. Later changes to the shared material no
        // longer reach this renderer, while b still uses it.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("Skin (Instance)", own.Name);
    }

    [Fact]
    public void Assigned_materials_are_the_renderers_own_and_are_not_copied_again()
    {
        var renderer = NewRenderer("r", new Material(Shader.Standard));
        var mine = new[] { new Material(Shader.Standard), new Material(Shader.Standard) };

        renderer.Materials = mine;

        // Assigning through Materials marks the materials as the renderer's own, so reading them
        // back gives the same objects and no further instances.
        Assert.Same(mine[0], renderer.Materials[0]);
        Assert.Same(mine[1], renderer.Materials[1]);
        // Changing the caller's array afterwards has no effect: the renderer keeps its own list,
        // though the materials in it are the same objects.
        mine[0] = new Material(Shader.Standard);
        Assert.NotSame(mine[0], renderer.SharedMaterials[0]);
    }

    [Fact]
    public void A_copied_object_gets_its_own_material_list_blend_weights_and_instances()
    {
        var mesh = PrimitiveMeshes.Cube();
        // A blend shape needs one offset per vertex, so the vertices themselves serve as offsets
        // of the right length.
        mesh.AddBlendShape("Grow", mesh.Vertices.ToArray());
        var original = new GameObject("avatar").AddComponent<SkinnedMeshRenderer>();
        original.SharedMesh = mesh;
        original.SharedMaterial = new Material(Shader.Standard);
        // Read before cloning, so the original already owns an instance. The clone must not treat
        // that instance as its own, or turning the copy blue would colour the original too.
        var originalInstance = original.Material!;
        original.SetBlendShapeWeight(0, 0.25f);

        var copy = EngineObject.Instantiate(original);
        copy.SetBlendShapeWeight("Grow", 1f);
        copy.Material!.Color = Color.Blue;
        // Emptying the copy's list would empty the original's as well if the two shared an array.
        copy.SharedMaterials = [];

        Assert.Equal(0.25f, original.GetBlendShapeWeight(0));
        Assert.Equal(1f, copy.GetBlendShapeWeight(0));
        Assert.Same(originalInstance, original.SharedMaterial);
        Assert.Equal(Color.White, originalInstance.Color);
    }

    /// <summary>
    /// Sets SharedMaterial and not Material, so the renderer starts without an instance of its own.
    /// </summary>
    private static MeshRenderer NewRenderer(string name, Material material)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
