/*
 * Draws eyes, highlights, brows and mouth as thin fans over the head ellipsoid, with morph deltas
 * for the expressions. Build chooses centres, sizes and joints, then passes AddFeature an outline
 * function. AddFeature samples it with null for the neutral shape and with a target name for a
 * morph, projects the points through OnHead and stores the differences. Both outlines use the same
 * angles and rim count, so vertex i of one matches vertex i of the other. The humanoid's head and
 * eye bones must exist before Build runs.
 */
using System.Numerics;
using Pomelin.ContentBuilder.Geometry;
using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// Drawn-on face features (eyes, highlights, brows, mouth) that lie on the front of the head. Each feature is a fan
/// of rim points whose outline is a function of the expression; a morph target is the difference between an
/// expression's outline and the neutral one.
/// </summary>
public static class FaceBuilder
{
    /// <summary>The morph targets of the face mesh, in target order.</summary>
    public static readonly string[] Targets = { "Blink_L", "Blink_R", "Joy", "Angry", "Sorrow", "Fun", "Surprised", "A", "I", "U", "E", "O" };

    /// <summary>
    /// Rim points of one eye fan; with the centre vertex an eye takes 21 vertices and 20 triangles.
    /// </summary>
    private const int EyeRim = 20;
    private const int MouthRim = 24;
    private const int BrowRim = 16;
    private const int HighlightRim = 10;

    public static void Build(HumanoidModel humanoid, HumanoidSkeleton sk, ModelMesh mesh)
    {
        // The names go in the same order that AddFeature uses to index MorphDeltas, so reordering
        // Targets moves both together.
        mesh.MorphTargetNames.AddRange(Targets);
        var r = sk.HeadRadii;
        // Large-headed proportions get eyes and mouth 15% bigger; highlight and brow sizes derive
        // from eyeSize, so they follow.
        float petit = humanoid.Style.HeadShare > 0.2f ? 1.15f : 1f;
        var eyeSize = new Vector2(r.X * 0.15f, r.X * 0.2f) * petit;
        int head = HumanoidGenerator.Joint(humanoid, "head");

        foreach (var (side, sign) in HumanoidSkeleton.Sides)
        {
            int eyeJoint = HumanoidGenerator.Joint(humanoid, side + "Eye");
            var eyeCenter = new Vector2(sign * r.X * 0.37f, -r.Y * 0.1f);
            // Skinned to the eye joint, so the drawn eye moves when that bone turns. The highlight
            // shares this centre but has a larger lift (0.014 against 0.01 of the head height),
            // which keeps it in front of the eye.
            AddFeature(mesh.Part(Palette.Eye), sk, eyeCenter, sign, EyeRim, VertexSkin.Rigid(eyeJoint), sk.HeadHeight * 0.01f,
                (target, a) => EyeOutline(EyeExpression(target, side), a, eyeSize));
            // Given as (outward, up), so AddFeature mirrors it and both highlights sit toward the
            // outer side of their eye.
            var highlightCenter = new Vector2(0.35f * eyeSize.X, 0.42f * eyeSize.Y);
            AddFeature(mesh.Part(Palette.EyeHighlight), sk, eyeCenter, sign, HighlightRim, VertexSkin.Rigid(eyeJoint), sk.HeadHeight * 0.014f,
                (target, a) => HighlightOutline(EyeExpression(target, side), a, highlightCenter, eyeSize.X * 0.3f));
            var browCenter = eyeCenter + new Vector2(sign * eyeSize.X * 0.1f, eyeSize.Y * 1.55f);
            AddFeature(mesh.Part(Palette.Brow), sk, browCenter, sign, BrowRim, VertexSkin.Rigid(head), sk.HeadHeight * 0.011f,
                (target, a) => BrowOutline(target, side, a, eyeSize.X * 1.25f));
        }
        var mouthCenter = new Vector2(0, -r.Y * 0.5f);
        // The mouth lies on the midline, so a sign of 1 leaves it unmirrored.
        AddFeature(mesh.Part(Palette.Mouth), sk, mouthCenter, 1, MouthRim, VertexSkin.Rigid(head), sk.HeadHeight * 0.008f,
            (target, a) => MouthOutline(target, a, r.X * 0.2f * petit, r.X * 0.11f * petit));
    }

    private enum Eye { Open, Closed, Happy, Smile, Angry, Sad, Wide }

    /// <summary>
    /// The neutral face (null) and the vowel targets fall through to Open, so their eye deltas come
    /// out as zero. A blink closes just the eye on its own side.
    /// </summary>
    private static Eye EyeExpression(string? target, string side) => target switch
    {
        "Blink_L" => side == "left" ? Eye.Closed : Eye.Open,
        "Blink_R" => side == "right" ? Eye.Closed : Eye.Open,
        "Joy" => Eye.Happy,
        "Fun" => Eye.Smile,
        "Angry" => Eye.Angry,
        "Sorrow" => Eye.Sad,
        "Surprised" => Eye.Wide,
        _ => Eye.Open,
    };

    /// <summary>
    /// Adds one feature: a centre vertex and a rim, for the neutral face and every target. The outline function
    /// gives (outward, up) offsets from the feature's centre; outward points away from the nose.
    /// </summary>
    private static void AddFeature(MeshPart part, HumanoidSkeleton sk, Vector2 center, float sign, int rim, VertexSkin skin,
        float lift, Func<string?, float, Vector2> outline)
    {
        Vector3 Place(Vector2 local) => OnHead(sk, center + new Vector2(sign * local.X, local.Y), lift);
        // The part may already hold the other eye or brow, so triangle and delta indices are
        // offset by the vertices present before this feature.
        int start = part.VertexCount;
        var neutral = new List<Vector3>();
        // The centre of a fan is the mean of its rim, so it follows every outline.
        Vector2[] Rim(string? target) => Enumerable.Range(0, rim).Select(i => outline(target, 2 * MathF.PI * i / rim)).ToArray();
        Vector2 Mean(Vector2[] points) => points.Aggregate(Vector2.Zero, (s, p) => s + p) / points.Length;
        var neutralRim = Rim(null);
        neutral.Add(Place(Mean(neutralRim)));
        neutral.AddRange(neutralRim.Select(Place));
        foreach (var p in neutral)
        {
            // The normal is the ellipsoid's gradient, hence the division by the squared radii; the
            // plain direction from the centre would be right for a sphere alone.
            part.AddVertex(p, Vector3.Normalize((p - sk.HeadCenter) / (sk.HeadRadii * sk.HeadRadii)), skin);
        }
        for (int i = 0; i < rim; i++)
        {
            int a = start + 1 + i;
            // The modulo closes the fan: with 20 rim points, i = 19 pairs the last rim vertex with
            // the first.
            int b = start + 1 + (i + 1) % rim;
            // Outlines run counter-clockwise in (outward, up); mirrored on the right side of the face.
            if (sign > 0)
            {
                part.AddTriangle(start, a, b);
            }
            else
            {
                part.AddTriangle(start, b, a);
            }
        }
        // Runs after the vertices are added, because the delta arrays are sized from the part's
        // vertex count.
        EnsureTargets(part);
        for (int t = 0; t < Targets.Length; t++)
        {
            var targetRim = Rim(Targets[t]);
            var shaped = new List<Vector3> { Place(Mean(targetRim)) };
            shaped.AddRange(targetRim.Select(Place));
            for (int i = 0; i < shaped.Count; i++)
            {
                part.MorphDeltas[t][start + i] = shaped[i] - neutral[i];
            }
        }
    }

    /// <summary>
    /// Creates missing target arrays and grows short ones to the vertex count. Earlier deltas are
    /// copied over, and new slots stay zero until AddFeature fills them.
    /// </summary>
    private static void EnsureTargets(MeshPart part)
    {
        while (part.MorphDeltas.Count < Targets.Length)
        {
            part.MorphDeltas.Add(Array.Empty<Vector3>());
        }
        for (int t = 0; t < Targets.Length; t++)
        {
            if (part.MorphDeltas[t].Length < part.VertexCount)
            {
                var grown = new Vector3[part.VertexCount];
                part.MorphDeltas[t].CopyTo(grown, 0);
                part.MorphDeltas[t] = grown;
            }
        }
    }

    /// <summary>A point of the front of the head, lifted a little off the surface.</summary>
    private static Vector3 OnHead(HumanoidSkeleton sk, Vector2 offset, float lift)
    {
        var r = sk.HeadRadii;
        // Solves the ellipsoid equation for z at this x and y. The floor of 0.02 keeps the root
        // real for points beyond the head's outline, which land at about 0.14 of the depth radius.
        float inside = 1 - offset.X * offset.X / (r.X * r.X) - offset.Y * offset.Y / (r.Y * r.Y);
        float z = r.Z * MathF.Sqrt(MathF.Max(0.02f, inside));
        var surface = sk.HeadCenter + new Vector3(offset.X, offset.Y, z);
        var normal = Vector3.Normalize((surface - sk.HeadCenter) / (r * r));
        return surface + normal * lift;
    }

    /// <summary>
    /// Returns the lid outline at angle a; c = -1 is the corner by the nose and c = 1 the outer
    /// one.
    /// </summary>
    private static Vector2 EyeOutline(Eye eye, float a, Vector2 size)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float w = size.X, h = size.Y;
        switch (eye)
        {
            case Eye.Closed:
            {
                // A gentle downward bow, like a sleeping eye.
                float u = w * 1.1f * c;
                // The line lies at -0.25h in the corners and -0.5h in the middle; the sine term
                // gives it thickness.
                float line = -0.25f * h - 0.25f * h * (1 - c * c);
                return new Vector2(u, line + 0.09f * h * s);
            }
            case Eye.Happy:
            {
                float u = w * 1.05f * c;
                // Arches the other way: -0.15h in the corners, +0.23h in the middle.
                float line = -0.15f * h + 0.38f * h * (1 - c * c);
                return new Vector2(u, line + 0.1f * h * s);
            }
            case Eye.Smile:
                // Flattens the upper half more than the lower, then shifts down, so the eye spans
                // from +0.25h to -0.95h.
                return new Vector2(w * c, (s > 0 ? 0.45f : 0.75f) * h * s - 0.2f * h);
            case Eye.Angry:
            {
                // The inner upper lid comes down.
                float cut = s > 0 ? 0.55f * s * (0.5f - 0.5f * c) : 0;
                return new Vector2(w * c, h * s * (1 - cut) - 0.05f * h);
            }
            case Eye.Sad:
            {
                // Mirror of the angry cut: the outer part of the upper lid drops instead. The
                // factor s fades the cut to nothing at the corners.
                float cut = s > 0 ? 0.5f * s * (0.5f + 0.5f * c) : 0;
                return new Vector2(w * c, h * s * (1 - cut) - 0.05f * h);
            }
            case Eye.Wide:
                return new Vector2(w * 1.12f * c, h * 1.15f * s);
            default:
                return new Vector2(w * c, h * s);
        }
    }

    /// <summary>
    /// Follows the eye's expression. The vertex count is fixed across targets, so a highlight is
    /// hidden by shrinking its ring to 2% and not by dropping it.
    /// </summary>
    private static Vector2 HighlightOutline(Eye eye, float a, Vector2 center, float radius)
    {
        var ring = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        return eye switch
        {
            // Closed eyes have no highlight: the disc shrinks to a point on the lid line.
            Eye.Closed or Eye.Happy or Eye.Smile => new Vector2(center.X * 0.5f, -0.3f * center.Y) + ring * 0.02f,
            Eye.Wide => center * 1.12f + ring * 1.15f,
            Eye.Angry or Eye.Sad => new Vector2(center.X, center.Y * 0.55f) + ring * 0.85f,
            _ => center + ring,
        };
    }

    /// <summary>
    /// Raise, tilt and arch are in units of halfLength. For Angry the inner end sits at -0.12 -
    /// 0.225 = -0.345 and the outer at -0.12 + 0.225 = 0.105, giving a frown.
    /// </summary>
    private static Vector2 BrowOutline(string? target, string side, float a, float halfLength)
    {
        float raise = 0, tilt = 0, arch = 0.12f;
        switch (target)
        {
            case "Angry": raise = -0.12f; tilt = -0.45f; arch = 0.05f; break;
            case "Sorrow": raise = 0.05f; tilt = 0.4f; arch = 0.05f; break;
            case "Surprised": raise = 0.35f; arch = 0.22f; break;
            case "Joy" or "Fun": raise = 0.14f; arch = 0.16f; break;
            // When the side does not match, no case applies and the brow keeps its neutral shape.
            case "Blink_L" when side == "left": raise = -0.08f; break;
            case "Blink_R" when side == "right": raise = -0.08f; break;
        }
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float u = halfLength * c;
        // Inner end (u < 0) lifts with positive tilt.
        float line = halfLength * (raise + arch * (1 - c * c) - tilt * 0.5f * c);
        // Tapers from 0.22 at the inner end to 0.10 at the outer end.
        float thickness = halfLength * (0.16f - 0.06f * c);
        return new Vector2(u, line + thickness * s);
    }

    private static Vector2 MouthOutline(string? target, float a, float width, float height)
    {
        // width, opening, corner lift and how much the upper lip follows the opening.
        var (w, open, smile, upper) = target switch
        {
            "Joy" => (1.25f, 0.95f, 0.5f, 0.1f),
            "Fun" => (1.15f, 0.22f, 0.55f, 0.3f),
            "Angry" => (0.9f, 0.3f, -0.45f, 0.6f),
            "Sorrow" => (0.7f, 0.14f, -0.5f, 0.5f),
            "Surprised" => (0.55f, 0.9f, 0f, 1f),
            "A" => (0.85f, 1.05f, 0.05f, 0.5f),
            "I" => (1.2f, 0.28f, 0.1f, 0.4f),
            "U" => (0.45f, 0.42f, 0f, 1f),
            "E" => (1.05f, 0.5f, 0.05f, 0.6f),
            "O" => (0.6f, 0.8f, 0f, 1f),
            _ => (1f, 0.09f, 0.28f, 0.6f),
        };
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float u = width * w * c;
        // Bends the mouth line: corners move by 0.65 and the middle by -0.35 of smile * height.
        // The neutral 0.28 thus lifts the corners by 0.182 of the height and lowers the middle by
        // 0.098.
        float corner = smile * height * (c * c) - smile * height * 0.35f;
        // The lower lip takes the full opening, the upper lip just the share given by upper; for A
        // that is 0.525 up against 1.05 down.
        float v = s > 0 ? open * height * upper * s : open * height * s;
        // The last term adds 0.05 of the height to each lip, so even a nearly closed mouth stays
        // visible as a line.
        return new Vector2(u, corner + v + (s > 0 ? 0.05f * height : -0.05f * height) * MathF.Abs(s));
    }
}
