namespace Pomelin.Import.Tests.Fbx;

/// <summary>A small ASCII FBX: a quad skinned to the bone "head", beside a mesh object of the same name.</summary>
internal static class SkinnedHeadFbx
{
    // Centimetres, Y up. The mesh object "head" (id 200) is listed and linked before the bone "head" (id 400, under
    // "neck" at 150 cm); the cluster binds all four corners to the bone.
    public const string Text = AsciiFbxHeader.Text + """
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

    /// <summary>The file with the cluster's Transform (mesh in bone space) and TransformLink (bone in the world) replaced.</summary>
    public static string WithBindMatrices(string transform, string transformLink) => Text
        .Replace("a: 1,0,0,0,0,1,0,0,0,0,1,0,0,-150,0,1", "a: " + transform)
        .Replace("a: 1,0,0,0,0,1,0,0,0,0,1,0,0,150,0,1", "a: " + transformLink);
}
