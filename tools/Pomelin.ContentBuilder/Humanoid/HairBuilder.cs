/*
 * Builds the hair in two passes that share the strand list. AddChains runs first: it turns the
 * hair style into strands, adds a chain of nodes under the head for each and registers it as a
 * spring chain. BuildHair later makes the cap and sweeps a tube along the same rest points,
 * skinned to those nodes. The passes are split because the chain nodes must exist before the
 * generator fills the joint list, while the meshes need that list's numbering.
 */
using System.Numerics;
using Pomelin.ContentBuilder.Geometry;
using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>The hair cap over the head and the strands or ears that hang on spring chains.</summary>
public static class HairBuilder
{
    /// <summary>A strand: the rest positions of its chain joints (the last one is the tip) and its thickness.</summary>
    public sealed record Strand(string Name, Vector3[] Points, Vector2 RootRadii, Vector2 TipRadii, float Bulge, int ChainIndex);

    /// <summary>
    /// Needs the head bone in HumanBones. Strand sizes are shares of the head's height or radii, so
    /// hair scales with the head. HairStyle.None matches no case and gives an empty list.
    /// </summary>
    public static List<Strand> AddChains(HumanoidModel humanoid, HumanoidSkeleton sk)
    {
        var style = humanoid.Style;
        var c = sk.HeadCenter;
        var r = sk.HeadRadii;
        float hh = sk.HeadHeight;
        var strands = new List<(string Name, Vector3 Start, Vector3[] Steps, Vector2 RootRadii, Vector2 TipRadii, float Bulge, bool Stiff)>();
        switch (style.Hair)
        {
            case HairStyle.TwinTails:
                foreach (var (side, sign) in HumanoidSkeleton.Sides)
                {
                    // Steps yields unit directions, so the factor after it is the segment length:
                    // four segments of 0.55 head heights make a tail 2.2 head heights long.
                    strands.Add(("Tail" + side, c + new Vector3(sign * r.X * 0.9f, r.Y * 0.35f, -r.Z * 0.3f),
                        Steps(new Vector3(sign * 0.35f, -0.5f, -0.2f), new Vector3(sign * 0.12f, -1f, -0.05f), new Vector3(sign * 0.02f, -1f, 0.02f), new Vector3(0, -1f, 0.05f)).Select(s => s * hh * 0.55f).ToArray(),
                        new Vector2(hh * 0.12f), new Vector2(hh * 0.02f), 1.5f, false));
                }
                break;
            case HairStyle.Ponytail:
                strands.Add(("Ponytail", c + new Vector3(0, r.Y * 0.45f, -r.Z * 0.95f),
                    Steps(new Vector3(0, 0.1f, -1f), new Vector3(0, -0.8f, -0.5f), new Vector3(0, -1f, -0.1f), new Vector3(0, -1f, 0)).Select(s => s * hh * 0.5f).ToArray(),
                    new Vector2(hh * 0.11f), new Vector2(hh * 0.02f), 1.4f, false));
                break;
            case HairStyle.LongBack:
                foreach (float x in new[] { -0.62f, 0f, 0.62f })
                {
                    // The name suffix follows the sign of x and keeps the three strands' node
                    // names distinct. The root is wide and shallow, so the strands form a sheet
                    // and not ropes.
                    strands.Add(("Back" + (x < 0 ? "R" : x > 0 ? "L" : "C"), c + new Vector3(x * r.X, r.Y * 0.1f, -r.Z * 0.9f),
                        Steps(new Vector3(x * 0.2f, -1f, -0.25f), new Vector3(x * 0.15f, -1f, -0.15f), new Vector3(x * 0.1f, -1f, 0), new Vector3(0, -1f, 0.05f)).Select(s => s * hh * 0.42f).ToArray(),
                        new Vector2(r.X * 0.5f, r.Z * 0.16f), new Vector2(r.X * 0.3f, r.Z * 0.05f), 1.1f, false));
                }
                foreach (var (side, sign) in HumanoidSkeleton.Sides)
                {
                    strands.Add(("Side" + side, c + new Vector3(sign * r.X * 0.92f, -r.Y * 0.05f, r.Z * 0.1f),
                        Steps(new Vector3(sign * 0.1f, -1f, 0), new Vector3(0, -1f, 0)).Select(s => s * hh * 0.38f).ToArray(),
                        new Vector2(r.X * 0.2f, r.X * 0.08f), new Vector2(r.X * 0.08f, r.X * 0.03f), 1f, false));
                }
                break;
            case HairStyle.HareEars:
                foreach (var (side, sign) in HumanoidSkeleton.Sides)
                {
                    // The one style whose steps go up, and the one flagged stiff, which selects
                    // different spring values below.
                    strands.Add(("Ear" + side, c + new Vector3(sign * r.X * 0.42f, r.Y * 0.8f, -r.Z * 0.1f),
                        Steps(new Vector3(sign * 0.25f, 1f, -0.05f), new Vector3(sign * 0.15f, 1f, -0.1f), new Vector3(sign * 0.05f, 1f, -0.15f)).Select(s => s * hh * 0.4f).ToArray(),
                        new Vector2(hh * 0.1f, hh * 0.05f), new Vector2(hh * 0.05f, hh * 0.025f), 1.5f, true));
                }
                break;
            case HairStyle.ShortCrop:
                strands.Add(("Tuft", c + new Vector3(0, r.Y * 0.2f, -r.Z * 0.98f),
                    Steps(new Vector3(0, -0.6f, -0.8f), new Vector3(0, -1f, -0.3f)).Select(s => s * hh * 0.22f).ToArray(),
                    new Vector2(r.X * 0.35f, r.Z * 0.12f), new Vector2(r.X * 0.1f, r.Z * 0.04f), 1f, false));
                foreach (var (side, sign) in HumanoidSkeleton.Sides)
                {
                    strands.Add(("Lock" + side, c + new Vector3(sign * r.X * 0.9f, r.Y * 0.05f, r.Z * 0.3f),
                        Steps(new Vector3(sign * 0.1f, -1f, 0.1f), new Vector3(0, -1f, 0.1f)).Select(s => s * hh * 0.2f).ToArray(),
                        new Vector2(r.X * 0.16f, r.X * 0.06f), new Vector2(r.X * 0.05f, r.X * 0.02f), 1f, false));
                }
                break;
        }

        var model = humanoid.Model;
        var result = new List<Strand>();
        foreach (var s in strands)
        {
            // n steps give n + 1 points, each the previous point plus its step.
            var points = new Vector3[s.Steps.Length + 1];
            points[0] = s.Start;
            for (int i = 0; i < s.Steps.Length; i++)
            {
                points[i + 1] = points[i] + s.Steps[i];
            }
            var nodes = new List<int>();
            int parent = humanoid.HumanBones["head"];
            var parentPosition = sk["head"];
            // Joints at every point but the tip; the tip only ends the mesh.
            for (int i = 0; i < points.Length - 1; i++)
            {
                // A node's translation is relative to its parent, so the parent's rest position is
                // subtracted; the first link hangs from the head bone.
                int node = model.AddNode(new ModelNode($"Hair_{s.Name}_{i + 1}", parent, points[i] - parentPosition));
                nodes.Add(node);
                parent = node;
                parentPosition = points[i];
            }
            // A short end bone lets the spring simulation swing the last segment too.
            nodes.Add(model.AddNode(new ModelNode($"Hair_{s.Name}_end", parent, points[^1] - parentPosition)));
            humanoid.SpringChains.Add(new SpringChain(s.Name, nodes, s.Stiff ? 2.5f : 1f, s.Stiff ? 0.02f : 0.25f, s.Stiff ? 0.6f : 0.4f));
            // The index is read right after the chain is added, so BuildHair can find its nodes
            // again.
            result.Add(new Strand(s.Name, points, s.RootRadii, s.TipRadii, s.Bulge, humanoid.SpringChains.Count - 1));
        }
        return result;
    }

    /// <summary>
    /// Expects the strands that AddChains returned for this same humanoid, since ChainIndex points
    /// into its SpringChains.
    /// </summary>
    public static void BuildHair(HumanoidModel humanoid, HumanoidSkeleton sk, ModelMesh mesh, List<Strand> strands)
    {
        if (humanoid.Style.Hair == HairStyle.None)
        {
            return;
        }
        int head = HumanoidGenerator.Joint(humanoid, "head");
        // The cap: a slightly larger shell whose face region sinks inside the head, leaving a wavy fringe line.
        Shapes.Ellipsoid(mesh.Part(Palette.Hair), sk.HeadCenter + new Vector3(0, sk.HeadRadii.Y * 0.04f, -sk.HeadRadii.Z * 0.03f),
            sk.HeadRadii * new Vector3(1.08f, 1.07f, 1.09f), 18, 28, _ => VertexSkin.Rigid(head), dir =>
            {
                float phi = MathF.Atan2(dir.X, dir.Z);
                // The fringe height swings between 0.35 and 0.49, with 11 waves around the full
                // circle; straight ahead (phi = 0) it is at 0.49.
                float fringe = 0.42f + 0.07f * MathF.Cos(phi * 11f);
                bool face = dir.Z > 0.15f && dir.Y < fringe;
                bool sideBelowEars = dir.Y < -0.15f && dir.Z > -0.35f;
                // Shrinking to 0.86 puts the shell at about 0.92 to 0.94 of the head radii, below
                // the skin; elsewhere it stays 7 to 9% outside.
                return face || sideBelowEars ? 0.86f : 1f;
            });

        foreach (var strand in strands)
        {
            var chain = humanoid.SpringChains[strand.ChainIndex];
            // The head segment comes first so that the strand's root can blend with the head.
            var skin = new Skinning().Add(head, sk.HeadCenter, strand.Points[0]);
            for (int i = 0; i < strand.Points.Length - 1; i++)
            {
                // Node index minus one is the joint index. The loop stops before the end node,
                // which therefore gets no skin weight.
                skin.Add(chain.Nodes[i] - 1, strand.Points[i], strand.Points[i + 1]);
            }
            var rings = new List<(Vector3, Vector2)>();
            // Two rings per segment: one at each point and one halfway between.
            int steps = (strand.Points.Length - 1) * 2;
            for (int k = 0; k <= steps; k++)
            {
                float t = (float)k / steps;
                // The swelling peaks at t = 0.3125 and is gone from t = 0.625 on, where the Min
                // holds the sine at pi. A Bulge of 1 leaves the plain taper.
                float bulge = 1 + (strand.Bulge - 1) * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.6f));
                var radii = Vector2.Lerp(strand.RootRadii, strand.TipRadii, t) * bulge;
                rings.Add((PointAlong(strand.Points, t), radii));
            }
            Shapes.Tube(mesh.Part(Palette.Hair), rings, 10, skin.Weigh);
            // The ribbon is rigid to the head, so it stays put while the tail swings.
            if (humanoid.Style.Hair == HairStyle.TwinTails)
            {
                // A ribbon where each tail leaves the head.
                Shapes.Ellipsoid(mesh.Part(Palette.Accent), strand.Points[0] + (strand.Points[1] - strand.Points[0]) * 0.25f,
                    new Vector3(sk.HeadHeight * 0.09f, sk.HeadHeight * 0.07f, sk.HeadHeight * 0.09f), 6, 10, _ => VertexSkin.Rigid(head));
            }
        }
    }

    /// <summary>
    /// Normalising makes the segments of a strand equally long whatever the direction's size; a
    /// zero direction would give NaN.
    /// </summary>
    private static Vector3[] Steps(params Vector3[] directions) => directions.Select(Vector3.Normalize).ToArray();

    private static Vector3 PointAlong(Vector3[] points, float t)
    {
        float scaled = t * (points.Length - 1);
        // The clamp lets t = 1 use the last segment: with 5 points, scaled is 4, i becomes 3 and
        // the fraction 1, which is the tip.
        int i = Math.Min((int)scaled, points.Length - 2);
        return Vector3.Lerp(points[i], points[i + 1], scaled - i);
    }
}
