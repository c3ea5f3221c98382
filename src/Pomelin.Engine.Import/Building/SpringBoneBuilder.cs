using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import.Vrm;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// Spring bones on the root and collider groups on the collider bones. The engine's <see cref="SpringBone"/> swings
/// every bone below its root bones with one set of parameters: a VRM 0.x group maps onto it directly, a VRM 1.0
/// spring becomes one whose root is its first joint, with that joint's parameters. Gravity points in world space,
/// so it turns with a model the builder turned round.
/// </summary>
internal static class SpringBoneBuilder
{
    public static void Build(SpringBoneDescription source, ModelImportContext context)
    {
        // File collider groups may gather colliders of several nodes; the engine's groups sit on one bone each.
        var groups = new List<List<SpringBoneColliderGroup>>();
        var skipped = 0;
        foreach (var group in source.ColliderGroups)
        {
            var made = new Dictionary<int, SpringBoneColliderGroup>();
            foreach (var index in group.Colliders)
            {
                if (index < 0 || index >= source.Colliders.Count)
                {
                    continue;
                }
                var collider = source.Colliders[index];
                if (collider.Shape == ColliderShape.Plane || collider.Inside || !(collider.Radius >= 0) || !float.IsFinite(collider.Radius))
                {
                    skipped++;
                    continue;
                }
                if (!made.TryGetValue(collider.Node, out var engineGroup))
                {
                    engineGroup = context.Nodes[collider.Node].AddComponent<SpringBoneColliderGroup>();
                    made[collider.Node] = engineGroup;
                    context.ColliderGroups.Add(engineGroup);
                }
                try
                {
                    if (collider.Shape == ColliderShape.Capsule)
                    {
                        engineGroup.AddCapsule(collider.Offset, collider.Tail, collider.Radius);
                    }
                    else
                    {
                        engineGroup.AddSphere(collider.Offset, collider.Radius);
                    }
                }
                catch (ArgumentException)
                {
                    skipped++;
                }
            }
            groups.Add(made.Values.ToList());
        }
        if (skipped > 0)
        {
            Log.Warning($"{skipped} spring-bone colliders are planes, inside colliders or malformed, which the engine's colliders do not model; they are skipped.");
        }
        foreach (var spring in source.Springs)
        {
            var roots = spring.RootBones.Count > 0 ? spring.RootBones : spring.Joints.Take(1).Select(j => j.Node).ToList();
            var bone = context.Root.AddComponent<SpringBone>();
            foreach (var root in roots)
            {
                bone.RootBones.Add(context.Nodes[root].Transform);
            }
            if (spring.Joints.Count > 0)
            {
                var joint = spring.Joints[0];
                bone.StiffnessForce = Finite(joint.Stiffness, 1);
                bone.GravityPower = Finite(joint.GravityPower, 0);
                var gravity = float.IsFinite(joint.GravityDir.LengthSquared()) && joint.GravityDir.LengthSquared() > 0
                    ? Vector3.Normalize(joint.GravityDir) : -Vector3.UnitY;
                bone.GravityDir = context.TurnedToFaceForward ? new Vector3(-gravity.X, gravity.Y, -gravity.Z) : gravity;
                bone.DragForce = Math.Clamp(Finite(joint.DragForce, 0.4f), 0, 1);
                bone.HitRadius = Math.Max(0, Finite(joint.HitRadius, 0.02f));
            }
            foreach (var group in spring.ColliderGroups)
            {
                if (group >= 0 && group < groups.Count)
                {
                    bone.ColliderGroups.AddRange(groups[group]);
                }
            }
            context.SpringBones.Add(bone);
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
