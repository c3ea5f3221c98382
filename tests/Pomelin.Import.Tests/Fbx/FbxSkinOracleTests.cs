using System.Globalization;
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>
/// The skinned FBX files of the shared assets, posed at the frames their .obj files were taken from (by another FBX
/// reader) and skinned by the engine: every vertex lands where the reference has one, and the reverse.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FbxSkinOracleTests : IDisposable
{
    // A reference marked "ufbx:transform_skin" follows Maya, which moves a skinned mesh by its own node's transform
    // since binding, after skinning; glTF (and the engine) skin without it. The mesh node's world matrix at binding,
    // in file units, as the file's BindPose gives it.
    private const string MayaConvention = "# ufbx:transform_skin";
    private static readonly Dictionary<string, Matrix4x4> s_MeshBindPoses = new()
    {
        ["maya_transformed_skin_7700_binary.fbx"] = Matrix4x4.CreateTranslation(4, 0, 0),
    };

    private readonly HeadlessHost m_Host = new();

    [AssetTheory]
    [InlineData("maya_transformed_skin_7700_binary.fbx", "maya_transformed_skin_0.obj", 0, 24.0)]
    [InlineData("maya_transformed_skin_7700_binary.fbx", "maya_transformed_skin_4.obj", 4, 24.0)]
    [InlineData("maya_transformed_skin_7700_binary.fbx", "maya_transformed_skin_8.obj", 8, 24.0)]
    [InlineData("max_transformed_skin_7500_binary.fbx", "max_transformed_skin_5.obj", 5, 30.0)]
    [InlineData("max_transformed_skin_7500_binary.fbx", "max_transformed_skin_15.obj", 15, 30.0)]
    public void Skinned_vertices_match_the_reference_at_its_frame(string fbx, string obj, int frame, double fps)
    {
        var model = ModelFileReader.Read(SharedAssets.PathOf("fbx/" + fbx));
        var context = ModelBuilder.Build(model);
        Pose(model, context, (float)(frame / fps));

        var renderer = Assert.Single(context.Root.GetComponentsInChildren<SkinnedMeshRenderer>());
        var baked = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeVertices(baked, Span<Vector3>.Empty);
        // The reference is in the file's own units and axes, which the importer's top node turns into ours.
        var fileToWorld = context.Nodes[model.RootNodes[0]].Transform.LocalToWorldMatrix;
        var lines = File.ReadLines(SharedAssets.PathOf("fbx/" + obj)).ToList();
        var expected = ReadObj(lines).Select(v => Vector3.Transform(v, fileToWorld)).ToArray();
        if (lines.Contains(MayaConvention))
        {
            Matrix4x4.Invert(fileToWorld, out var worldToFile);
            Matrix4x4.Invert(s_MeshBindPoses[fbx], out var fromBind);
            var sinceBinding = worldToFile * fromBind * renderer.Transform.LocalToWorldMatrix;
            baked = baked.Select(v => Vector3.Transform(v, sinceBinding)).ToArray();
        }

        // A tenth of a millimetre (the references hold six decimals of centimetres, written by the authoring tools).
        const float Tolerance = 0.0001f;
        Assert.All(expected, v => Assert.True(Nearest(baked, v) < Tolerance, $"no vertex near the reference's {v}: {Nearest(baked, v)}"));
        Assert.All(baked, v => Assert.True(Nearest(expected, v) < Tolerance, $"the vertex {v} is not in the reference: {Nearest(expected, v)}"));
    }

    /// <summary>Sets every animated node to its sampled transform at <paramref name="time"/> (linear keys).</summary>
    private static void Pose(ModelDescription model, ModelImportContext context, float time)
    {
        foreach (var channel in Assert.Single(model.Animations).Channels)
        {
            Assert.Equal(AnimationInterpolation.Linear, channel.Interpolation);
            var transform = context.Nodes[channel.Node].Transform;
            var width = channel.Path == AnimationPath.Rotation ? 4 : 3;
            var values = Sample(channel.Times, channel.Values, width, time, channel.Path == AnimationPath.Rotation);
            switch (channel.Path)
            {
                case AnimationPath.Translation: transform.LocalPosition = new Vector3(values[0], values[1], values[2]); break;
                case AnimationPath.Rotation: transform.LocalRotation = new Quaternion(values[0], values[1], values[2], values[3]); break;
                case AnimationPath.Scale: transform.LocalScale = new Vector3(values[0], values[1], values[2]); break;
            }
        }
    }

    private static float[] Sample(float[] times, float[] values, int width, float time, bool rotation)
    {
        var next = Array.FindIndex(times, t => t >= time);
        if (next <= 0 || times[next] == time)
        {
            var at = next < 0 ? times.Length - 1 : next;
            return values[(at * width)..((at + 1) * width)];
        }
        var t = (time - times[next - 1]) / (times[next] - times[next - 1]);
        var a = values[((next - 1) * width)..(next * width)];
        var b = values[(next * width)..((next + 1) * width)];
        if (rotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a[0], a[1], a[2], a[3]), new Quaternion(b[0], b[1], b[2], b[3]), t);
            return [q.X, q.Y, q.Z, q.W];
        }
        return a.Zip(b, (x, y) => x + (y - x) * t).ToArray();
    }

    private static float Nearest(Vector3[] points, Vector3 v) => points.Min(p => Vector3.Distance(p, v));

    private static Vector3[] ReadObj(IEnumerable<string> lines) => lines
        .Where(line => line.StartsWith("v ", StringComparison.Ordinal))
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Select(p => new Vector3(Parse(p[1]), Parse(p[2]), Parse(p[3])))
        .ToArray();

    private static float Parse(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    public void Dispose() => m_Host.Dispose();
}
