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
public sealed class FbxSkinIdentityTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-skin-").FullName;
    private readonly HeadlessHost m_Host = new();

    [Fact]
    public void A_mesh_object_named_like_the_bone_does_not_capture_the_skin()
    {
        var path = Path.Combine(m_Folder, "head.fbx");
        File.WriteAllText(path, HeadFbx);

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

    // Centimetres, Y up. The mesh object "head" (id 200) is listed and linked before the bone "head" (id 400, under
    // "neck" at 150 cm); the cluster binds all four corners to the bone.
    private const string HeadFbx = """
        ; FBX 7.4.0 project file
        FBXHeaderExtension:  {
            FBXHeaderVersion: 1003
            FBXVersion: 7400
        }
        GlobalSettings:  {
            Version: 1000
            Properties70:  {
                P: "UpAxis", "int", "Integer", "",1
                P: "UpAxisSign", "int", "Integer", "",1
                P: "FrontAxis", "int", "Integer", "",2
                P: "FrontAxisSign", "int", "Integer", "",1
                P: "CoordAxis", "int", "Integer", "",0
                P: "CoordAxisSign", "int", "Integer", "",1
                P: "UnitScaleFactor", "double", "Number", "",1
            }
        }
        Objects:  {
            Geometry: 100, "Geometry::head", "Mesh" {
                Vertices: *12 {
                    a: -10,150,0,10,150,0,10,170,0,-10,170,0
                }
                PolygonVertexIndex: *4 {
                    a: 0,1,2,-4
                }
                GeometryVersion: 124
            }
            Model: 200, "Model::head", "Mesh" {
                Version: 232
                Properties70:  {
                }
            }
            NodeAttribute: 500, "NodeAttribute::neck", "LimbNode" {
                TypeFlags: "Skeleton"
            }
            NodeAttribute: 600, "NodeAttribute::head", "LimbNode" {
                TypeFlags: "Skeleton"
            }
            Model: 300, "Model::neck", "LimbNode" {
                Version: 232
                Properties70:  {
                    P: "Lcl Translation", "Lcl Translation", "", "A",0,140,0
                }
            }
            Model: 400, "Model::head", "LimbNode" {
                Version: 232
                Properties70:  {
                    P: "Lcl Translation", "Lcl Translation", "", "A",0,10,0
                }
            }
            Deformer: 700, "Deformer::", "Skin" {
                Version: 101
            }
            Deformer: 800, "SubDeformer::", "Cluster" {
                Version: 100
                Indexes: *4 {
                    a: 0,1,2,3
                }
                Weights: *4 {
                    a: 1,1,1,1
                }
                Transform: *16 {
                    a: 1,0,0,0,0,1,0,0,0,0,1,0,0,-150,0,1
                }
                TransformLink: *16 {
                    a: 1,0,0,0,0,1,0,0,0,0,1,0,0,150,0,1
                }
            }
        }
        Connections:  {
            C: "OO",200,0
            C: "OO",100,200
            C: "OO",300,0
            C: "OO",500,300
            C: "OO",400,300
            C: "OO",600,400
            C: "OO",700,100
            C: "OO",800,700
            C: "OO",400,800
        }
        """;
}
