using System.Numerics;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Scene;

/// <summary>
/// One blend shape of a geometry: a BlendShapeChannel of one of its BlendShape deformers, named as the channel, with
/// the offsets of its full-weight Shape per control point and its weight in the file (DeformPercent / 100).
/// </summary>
internal sealed record FbxBlendShape(long ChannelId, string Name, float Weight, Vector3[] ControlPointOffsets);

/// <summary>Reads the blend shapes of a geometry: geometry ← BlendShape ← BlendShapeChannel ← Shape.</summary>
internal static class FbxBlendShapes
{
    public static List<FbxBlendShape> Of(FbxDocument document, FbxObject geometry)
    {
        var controlPoints = (geometry.Element.Doubles("Vertices")?.Length ?? 0) / 3;
        var shapes = new List<FbxBlendShape>();
        foreach (var deformer in document.PartsOf(geometry.Id, "Deformer").Where(d => d.SubClass == "BlendShape"))
        {
            foreach (var channel in document.PartsOf(deformer.Id, "Deformer").Where(d => d.SubClass == "BlendShapeChannel"))
            {
                var targets = document.PartsOf(channel.Id, "Geometry").Where(g => g.SubClass == "Shape").ToList();
                if (targets.Count == 0)
                {
                    continue;
                }
                // In-between shapes come first; the one at the highest full weight is the target itself.
                var fullWeights = channel.Element.Doubles("FullWeights") ?? [];
                var target = targets[fullWeights.Length == targets.Count ? Array.IndexOf(fullWeights, fullWeights.Max()) : targets.Count - 1];
                if (Offsets(target, controlPoints) is not { } offsets)
                {
                    Console.Error.WriteLine($"The blend shape \"{channel.Name}\" does not fit its geometry and is left out.");
                    continue;
                }
                var percent = new FbxProperties(channel.Element).Number("DeformPercent") ?? channel.Element.Child("DeformPercent")?.Double(0) ?? 0;
                var name = channel.Name.Length > 0 ? channel.Name : target.Name;
                shapes.Add(new FbxBlendShape(channel.Id, name, double.IsFinite(percent) ? (float)(percent / 100) : 0, offsets));
            }
        }
        return shapes;
    }

    // A Shape lists the control points it moves ("Indexes") and their offsets ("Vertices").
    private static Vector3[]? Offsets(FbxObject shape, int controlPoints)
    {
        var indexes = shape.Element.Ints("Indexes") ?? [];
        var vertices = shape.Element.Doubles("Vertices") ?? [];
        if (vertices.Length != indexes.Length * 3 || indexes.Any(i => i < 0 || i >= controlPoints))
        {
            return null;
        }
        var offsets = new Vector3[controlPoints];
        for (var i = 0; i < indexes.Length; i++)
        {
            var offset = new Vector3((float)vertices[i * 3], (float)vertices[i * 3 + 1], (float)vertices[i * 3 + 2]);
            if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
            {
                return null;
            }
            offsets[indexes[i]] = offset;
        }
        return offsets;
    }
}
