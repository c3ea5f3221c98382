using System.Numerics;
using Pomelin.ContentBuilder.Geometry;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// Skin weights from the distance of a rest position to nearby bone segments: the nearest bone dominates and the
/// next one takes over smoothly around a joint, so bends do not crease.
/// </summary>
public sealed class Skinning
{
    private readonly List<(int Joint, Vector3 From, Vector3 To)> m_Segments = new();

    public Skinning Add(int joint, Vector3 from, Vector3 to)
    {
        m_Segments.Add((joint, from, to));
        return this;
    }

    public VertexSkin Weigh(Vector3 p)
    {
        var scored = m_Segments
            .Select(s => (s.Joint, Weight: 1f / MathF.Pow(DistanceToSegment(p, s.From, s.To) + 0.01f, 4)))
            .GroupBy(s => s.Joint)
            .Select(g => (Joint: g.Key, Weight: g.Max(s => s.Weight)))
            .OrderByDescending(s => s.Weight)
            .ThenBy(s => s.Joint)
            .Take(4)
            .ToList();
        while (scored.Count < 4)
        {
            scored.Add((scored[0].Joint, 0f));
        }
        float total = scored.Sum(s => s.Weight);
        // Tiny shares only cost precision; fold them into the main bone.
        var weights = scored.Select(s => s.Weight / total < 0.02f ? 0f : s.Weight / total).ToArray();
        float kept = weights.Sum();
        return new VertexSkin(scored[0].Joint, scored[1].Joint, scored[2].Joint, scored[3].Joint,
            new Vector4(weights[0], weights[1], weights[2], weights[3]) / kept);
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
