/*
 * Turns the spring-bone extension of a VRM 1.0 model, or of a glTF model without VRM data, into
 * one SpringBoneDescription. Read takes colliders, then collider groups, then springs, because
 * groups refer to colliders by index and springs refer to groups by index, and each index is
 * checked against the list filled before it. The model's nodes must be loaded beforehand, since
 * their count bounds the node indices. A broken reference throws instead of being skipped, so the
 * positions in the lists stay those of the file.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Gltf;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Reads VRMC_springBone 1.0, with VRMC_springBone_extended_collider shapes where a collider carries them.</summary>
internal static class SpringBoneReader
{
    public static SpringBoneDescription Read(JsonElement json, ModelDescription model, ImportBudget budget)
    {
        var nodes = model.Nodes.Count;
        var springs = new SpringBoneDescription();
        var index = 0;
        foreach (var collider in JsonRead.Array(json, "colliders"))
        {
            var what = $"Spring-bone collider {index}";
            var node = JsonRead.Index(collider, "node", nodes, what, ImportFailureReason.InvalidVrm);
            if (node < 0)
            {
                throw new ModelImportException(ImportFailureReason.InvalidVrm, $"{what} names no node.");
            }
            var extended = JsonRead.Object(collider, "extensions") is { } ext ? JsonRead.Object(ext, VrmExtensions.ExtendedCollider) : null;
            // The extended shape wins when present, and the collider's plain shape is only the
            // fallback. A collider with a plain sphere and an extended plane is therefore read as
            // a plane.
            var shape = (extended is { } x ? JsonRead.Object(x, "shape") : null) ?? JsonRead.Object(collider, "shape");
            springs.Colliders.Add(ReadShape(node, shape, what));
            index++;
        }
        index = 0;
        foreach (var group in JsonRead.Array(json, "colliderGroups"))
        {
            // ToList runs the index checks now, while index still holds this group's number for
            // the message.
            var members = JsonRead.Array(group, "colliders")
                .Select(c => JsonRead.CheckIndex(c, springs.Colliders.Count, $"Collider group {index} member", ImportFailureReason.InvalidVrm))
                .ToList();
            springs.ColliderGroups.Add(new ColliderGroupDescription(JsonRead.String(group, "name"), members));
            index++;
        }
        index = 0;
        foreach (var json1 in JsonRead.Array(json, "springs"))
        {
            var what = $"Spring {index}";
            // Unlike a joint's node, a negative center is accepted here and means that the spring
            // has none.
            var spring = new SpringDescription
            {
                Name = JsonRead.String(json1, "name"),
                Center = JsonRead.Index(json1, "center", nodes, what + " center", ImportFailureReason.InvalidVrm),
            };
            foreach (var joint in JsonRead.Array(json1, "joints"))
            {
                var node = JsonRead.Index(joint, "node", nodes, what + " joint", ImportFailureReason.InvalidVrm);
                if (node < 0)
                {
                    throw new ModelImportException(ImportFailureReason.InvalidVrm, $"{what} has a joint without a node.");
                }
                // Charged before the joint is stored, against the budget the whole import shares,
                // so the limit covers the joints of all springs together.
                budget.AddSpringJoints(1);
                // Without values of its own a joint has gravity pointing down the Y axis but with
                // power 0, so gravity has no pull until the file sets a power.
                spring.Joints.Add(new SpringJointDescription(node,
                    JsonRead.Float(joint, "hitRadius", 0), JsonRead.Float(joint, "stiffness", 1),
                    JsonRead.Float(joint, "gravityPower", 0), JsonRead.Vector3(joint, "gravityDir", -Vector3.UnitY),
                    JsonRead.Float(joint, "dragForce", 0.5f)));
            }
            foreach (var group in JsonRead.Array(json1, "colliderGroups"))
            {
                spring.ColliderGroups.Add(JsonRead.CheckIndex(group, springs.ColliderGroups.Count, what + " collider group", ImportFailureReason.InvalidVrm));
            }
            springs.Springs.Add(spring);
            index++;
        }
        return springs;
    }

    /// <summary>
    /// Tries sphere, capsule and plane in that order and takes the first one present.
    /// </summary>
    private static ColliderDescription ReadShape(int node, JsonElement? shape, string what)
    {
        if (shape is { } s)
        {
            if (JsonRead.Object(s, "sphere") is { } sphere)
            {
                return new ColliderDescription(node, ColliderShape.Sphere, JsonRead.Vector3(sphere, "offset", Vector3.Zero),
                    JsonRead.Float(sphere, "radius", 0)) { Inside = JsonRead.Bool(sphere, "inside") };
            }
            if (JsonRead.Object(s, "capsule") is { } capsule)
            {
                return new ColliderDescription(node, ColliderShape.Capsule, JsonRead.Vector3(capsule, "offset", Vector3.Zero),
                    JsonRead.Float(capsule, "radius", 0))
                {
                    Tail = JsonRead.Vector3(capsule, "tail", Vector3.Zero),
                    Inside = JsonRead.Bool(capsule, "inside"),
                };
            }
            if (JsonRead.Object(s, "plane") is { } plane)
            {
                // A plane has no radius, so 0 is stored. A missing normal becomes +Z here,
                // replacing the record's own default of +Y.
                return new ColliderDescription(node, ColliderShape.Plane, JsonRead.Vector3(plane, "offset", Vector3.Zero), 0)
                {
                    Normal = JsonRead.Vector3(plane, "normal", Vector3.UnitZ),
                };
            }
        }
        // Reached both when the collider has no shape object and when the object holds none of the
        // three kinds.
        throw new ModelImportException(ImportFailureReason.InvalidVrm, $"{what} has no sphere, capsule or plane shape.");
    }
}
