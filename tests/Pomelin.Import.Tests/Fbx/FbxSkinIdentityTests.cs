using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Rendering;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>
/// A skin follows the bone its cluster is linked to, not the first object of that name: here the mesh object "head"
/// comes before the bone "head" in the file, as exporters write a mesh named after the bone it hangs on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FbxSkinIdentityTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-skin-").FullName;
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void A_mesh_object_named_like_the_bone_does_not_capture_the_skin()
    {
        var path = Path.Combine(m_Folder, "head.fbx");
        File.WriteAllText(path, SkinnedHeadFbx.Text);

        var model = ModelFileReader.Read(path, new ModelImportOptions { TemporaryFolder = Path.Combine(m_Folder, "temp") });

        var skin = Assert.Single(model.Skins);
        var joint = model.Nodes[Assert.Single(skin.Joints)];
        Assert.Equal("head", joint.Name);
        Assert.Equal(-1, joint.Mesh);
        Assert.Equal("neck", model.Nodes[joint.Parent].Name);

        // At rest the skinned quad stays where it was modelled (1.5 to 1.7 m up), not at the feet.
        var context = ModelBuilder.Build(model);
        var renderer = Assert.Single(context.Root.GetComponentsInChildren<SkinnedMeshRenderer>());
        var baked = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeVertices(baked, Span<Vector3>.Empty);
        Assert.Equal(4, baked.Length);
        Assert.All(baked, v => Assert.InRange(v.Y, 1.499f, 1.701f));
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }
}
