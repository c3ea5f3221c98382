using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Viewer;

/// <summary>
/// A built-in skinned model for engine work before models can be imported: an upright tube one unit tall per
/// bone, its bones stacked along +Y, each ring weighted between the two nearest bones, with a blend shape
/// "Bulge" that swells the middle towards +Z.
/// </summary>
public static class TestFigure
{
    public const string BulgeShape = "Bulge";

    /// <summary>Builds the figure under <paramref name="parent"/> (or at the scene root).</summary>
    public static SkinnedMeshRenderer Create(string name, Material material, int bones = 3, int rings = 24, int sides = 24,
        float radius = 0.25f, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bones, 1);
        var root = new GameObject(name).Transform;
        if (parent is not null)
        {
            root.SetParent(parent, worldPositionStays: false);
        }
        var boneTransforms = new Transform?[bones];
        var bindPoses = new Matrix4x4[bones];
        var previous = root;
        for (var b = 0; b < bones; b++)
        {
            var bone = new GameObject($"bone{b}").Transform;
            bone.SetParent(previous, worldPositionStays: false);
            bone.LocalPosition = b == 0 ? Vector3.Zero : Vector3.UnitY;
            boneTransforms[b] = bone;
            bindPoses[b] = Matrix4x4.CreateTranslation(0, -b, 0);
            previous = bone;
        }

        var mesh = BuildMesh(name, bones, rings, sides, radius);
        mesh.SetBindPoses(bindPoses);
        var renderer = root.GameObject.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = boneTransforms;
        renderer.RootBone = boneTransforms[0];
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>About rings x bones x (sides + 1) vertices: 30,000 for 3 bones of 100 rings and 99 sides.</summary>
    public static Mesh BuildMesh(string name, int bones, int rings, int sides, float radius)
    {
        var height = (float)bones;
        var ringCount = rings * bones + 1;
        var row = sides + 1;
        var vertices = new Vector3[ringCount * row];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var colors = new Color32[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        var bulge = new Vector3[vertices.Length];
        for (var r = 0; r < ringCount; r++)
        {
            var y = height * r / (ringCount - 1);
            // Each ring follows the bone below it, blending into the next one over the upper half of the segment.
            var lower = Math.Min((int)y, bones - 1);
            var t = Math.Clamp((y - lower - 0.5f) * 2, 0, 1);
            var weight = lower + 1 < bones ? new BoneWeight(lower, 1 - t, lower + 1, t) : new BoneWeight(lower, 1);
            var swell = MathF.Exp(-MathF.Pow((y - height / 2) / (height / 4), 2));
            for (var s = 0; s < row; s++)
            {
                var angle = 2 * MathF.PI * s / sides;
                var normal = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var i = r * row + s;
                vertices[i] = new Vector3(normal.X * radius, y, normal.Z * radius);
                normals[i] = normal;
                uv[i] = new Vector2(1 - (float)s / sides, y / height);
                colors[i] = new Color32((byte)(255 * y / height), 64, (byte)(255 * (1 - y / height)));
                weights[i] = weight;
                bulge[i] = new Vector3(0, 0, MathF.Max(0, normal.Z) * swell * radius * 1.5f);
            }
        }
        var triangles = new List<int>(rings * bones * sides * 6);
        for (var r = 0; r < ringCount - 1; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = r * row + s;
                var b = a + row;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        mesh.SetBoneWeights(weights);
        mesh.SetTriangles(triangles.ToArray());
        mesh.AddBlendShape(BulgeShape, bulge);
        return mesh;
    }
}
