/*
 * Builds a small skinned humanoid in memory and writes it out as GLB bytes or as ASCII FBX text.
 * Humanoid fills one flat list of nodes placed in world space, With inserts further objects into
 * it, and ToGlb and ToFbx read the list without changing it, so both can be called on the same rig
 * once it is complete. A node's index in that list is its identity: GLB node references and FBX
 * object ids are both worked out from it at writing time. Vertices and bind data use world
 * positions, while nodes are written with offsets from their parents.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Pomelin.Engine.Animation;
using Pomelin.Tests.Avatar.Shaders;

namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>
/// A standing humanoid rig made in code for the real loaders, 1.7 tall, facing +Z with its left at +X: the bones a
/// test names, under an "Armature" group, each a skin joint with a small triangle of the body weighted to it, and
/// other objects where the test puts them. Written as GLB, or as ASCII FBX for the FBX importer's path.
/// </summary>
public sealed class RigFixture
{
    /// <summary>
    /// The kind decides how a node is written: Bone and MeshInSkin become skin joints, Control and
    /// Group do not. In GLB a Control and a Group come out alike as plain nodes; only the FBX form
    /// tells them apart, by node type.
    /// </summary>
    public enum Kind
    {
        /// <summary>A skin joint.</summary>
        Bone,
        /// <summary>A skeleton node outside the skin: a control, IK or effector object (an FBX limb node).</summary>
        Control,
        /// <summary>An empty object (an FBX null).</summary>
        Group,
        /// <summary>An object drawing a mesh of its own that the skin also lists as a joint (GLB only).</summary>
        MeshInSkin,
    }

    /// <summary>
    /// Position is in world space. Records compare by value, and IndexOf and the search for
    /// children rely on that, so siblings of the same kind and position need different names to be
    /// told apart.
    /// </summary>
    private sealed record Node(string Name, Node? Parent, Vector3 Position, Kind Kind);

    // Where each bone of the left side and the middle stands; the right side is the mirror image.
    private static readonly Dictionary<string, Vector3> s_Places = new()
    {
        ["Hips"] = new(0, 1.0f, 0), ["Spine"] = new(0, 1.1f, 0), ["Chest"] = new(0, 1.25f, 0),
        ["UpperChest"] = new(0, 1.35f, 0), ["Neck"] = new(0, 1.5f, 0), ["Head"] = new(0, 1.6f, 0),
        ["Eye"] = new(0.03f, 1.65f, 0.08f),
        ["Shoulder"] = new(0.05f, 1.45f, 0), ["UpperArm"] = new(0.18f, 1.45f, 0), ["LowerArm"] = new(0.45f, 1.45f, 0),
        ["Hand"] = new(0.7f, 1.45f, 0), ["ThumbProximal"] = new(0.72f, 1.43f, 0.03f), ["IndexProximal"] = new(0.78f, 1.45f, 0.02f),
        ["UpperLeg"] = new(0.1f, 0.95f, 0), ["LowerLeg"] = new(0.1f, 0.5f, 0), ["Foot"] = new(0.1f, 0.08f, 0),
        ["Toes"] = new(0.1f, 0.02f, 0.12f),
    };

    /// <summary>
    /// List order is also the order of siblings and of skin joints in the output, so inserting a
    /// node changes the indices of those after it.
    /// </summary>
    private readonly List<Node> m_Nodes = new();

    /// <summary>The rig with a bone for each humanoid bone named, its parent the nearest named bone up the chain.</summary>
    public static RigFixture Humanoid(IReadOnlyDictionary<HumanoidBone, string> names)
    {
        var rig = new RigFixture();
        var armature = new Node("Armature", null, Vector3.Zero, Kind.Group);
        rig.m_Nodes.Add(armature);
        var made = new Dictionary<HumanoidBone, Node>();
        // Parents come first so that a bone's named ancestors are already in made when its own
        // parent is looked up.
        foreach (var bone in HumanoidBones.ParentFirstOrder.Where(names.ContainsKey))
        {
            var parentBone = HumanoidBones.ParentOf(bone);
            // Climbs past bones the test did not name: if a bone's direct parent is missing but
            // its grandparent is named, it hangs under the grandparent. The walk ends with null
            // when no ancestor is named, and the bone then goes under Armature.
            while (parentBone is { } p && !made.ContainsKey(p))
            {
                parentBone = HumanoidBones.ParentOf(p);
            }
            var node = new Node(names[bone], parentBone is { } named ? made[named] : armature, PlaceOf(bone), Kind.Bone);
            made[bone] = node;
            rig.m_Nodes.Add(node);
        }
        return rig;
    }

    /// <summary>
    /// Adds an object under the object named <paramref name="parent"/> (none: at the top), where its parent stands,
    /// and before the object named <paramref name="before"/> when given.
    /// </summary>
    public RigFixture With(string name, string? parent, Kind kind, string? before = null)
    {
        // The first object with that name is taken, and an unknown name throws. The new node
        // copies the parent's world position, so its local offset is zero.
        var parentNode = parent is null ? null : m_Nodes.First(n => n.Name == parent);
        var node = new Node(name, parentNode, parentNode?.Position ?? Vector3.Zero, kind);
        // An unknown name gives -1 here, which makes Insert throw. Inserting before a sibling puts
        // the new object ahead of it among the parent's children; the parent link itself does not
        // depend on list order.
        var at = before is null ? m_Nodes.Count : m_Nodes.FindIndex(n => n.Name == before);
        m_Nodes.Insert(at, node);
        return this;
    }

    /// <summary>
    /// The order of this sequence gives the joint numbers: the n-th joint owns vertices 3n to 3n+2
    /// in both formats.
    /// </summary>
    private IEnumerable<Node> Joints => m_Nodes.Where(n => n.Kind is Kind.Bone or Kind.MeshInSkin);

    /// <summary>
    /// Nodes carry neither rotation nor scale, so subtracting the parent's world position is enough
    /// to get the local translation.
    /// </summary>
    private Vector3 LocalPosition(Node node) => node.Position - (node.Parent?.Position ?? Vector3.Zero);

    // One small triangle standing at each joint.
    private static Vector3[] Triangle(Vector3 at) => [at + new Vector3(-0.02f, 0, 0), at + new Vector3(0.02f, 0, 0), at + new Vector3(0, 0.03f, 0)];

    public byte[] ToGlb()
    {
        var glb = GlbFixture.Create();
        var joints = Joints.ToList();
        // The body's vertices are in world space, three per joint in joint order, flattened to x,
        // y, z.
        var positions = joints.SelectMany(j => Triangle(j.Position)).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        var vertexCount = joints.Count * 3;
        // Vertex v is bound with full weight to joint v / 3, so vertices 6, 7 and 8 all follow
        // joint 2. The other three joint slots have weight 0.
        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject
            {
                ["POSITION"] = glb.AddFloats("VEC3", positions),
                ["JOINTS_0"] = glb.AddJoints(Enumerable.Range(0, vertexCount).SelectMany(v => new[] { (ushort)(v / 3), (ushort)0, (ushort)0, (ushort)0 }).ToArray()),
                ["WEIGHTS_0"] = glb.AddFloats("VEC4", Enumerable.Range(0, vertexCount).SelectMany(_ => new[] { 1f, 0, 0, 0 }).ToArray()),
            },
            ["indices"] = glb.AddIndices(Enumerable.Range(0, vertexCount).Select(i => (uint)i).ToArray()),
        };
        glb.Add("meshes", new JsonObject { ["name"] = "Body", ["primitives"] = new JsonArray(primitive) });
        // This must stay the second mesh added, because MeshInSkin nodes refer to it as mesh 1 and
        // the skinned body refers to mesh 0. Its triangle stands around the origin, as it moves
        // with the node that draws it.
        var rigid = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = glb.AddFloats("VEC3", Triangle(Vector3.Zero).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()) },
        };
        glb.Add("meshes", new JsonObject { ["name"] = "Part", ["primitives"] = new JsonArray(rigid) });

        // Each matrix is the inverse of a joint's world transform, a plain translation, stored
        // column by column with the offset in the last four numbers. Hips at (0, 1, 0) ends in 0,
        // -1, 0, 1. Together with the joint's own transform it cancels out at rest, so the body
        // keeps its shape.
        var inverseBinds = joints.SelectMany(j => new[] { 1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -j.Position.X, -j.Position.Y, -j.Position.Z, 1 }).ToArray();
        glb.Add("skins", new JsonObject
        {
            ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)m_Nodes.IndexOf(j)).ToArray()),
            ["inverseBindMatrices"] = glb.AddFloats("MAT4", inverseBinds),
        });
        // Nodes are added in list order, which is what makes the IndexOf values used for joints,
        // children and the scene point at the right nodes.
        foreach (var node in m_Nodes)
        {
            var local = LocalPosition(node);
            var json = new JsonObject { ["name"] = node.Name, ["translation"] = new JsonArray(local.X, local.Y, local.Z) };
            var children = m_Nodes.Where(n => n.Parent == node).Select(n => (JsonNode?)m_Nodes.IndexOf(n)).ToArray();
            // glTF does not allow an empty children array, so a leaf node leaves the property out.
            if (children.Length > 0)
            {
                json["children"] = new JsonArray(children);
            }
            if (node.Kind == Kind.MeshInSkin)
            {
                json["mesh"] = 1;
            }
            glb.Add("nodes", json);
        }
        // The body node is added after the rig's nodes so that it does not shift their indices. It
        // has no parent and is listed in the scene beside the other top objects.
        var body = glb.Add("nodes", new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });
        var top = m_Nodes.Where(n => n.Parent is null).Select(n => (JsonNode?)m_Nodes.IndexOf(n)).Append(body).ToArray();
        glb.Json["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(top) });
        glb.Json["scene"] = 0;
        return glb.ToBytes();
    }

    /// <summary>The rig as an FBX file: limb nodes with a skin cluster for each bone, metres, Y up.</summary>
    public string ToFbx()
    {
        // Only Bone joints are written as clusters on limb nodes here, so a rig with a MeshInSkin
        // object is refused instead of being written without its mesh.
        if (m_Nodes.Any(n => n.Kind == Kind.MeshInSkin))
        {
            throw new NotSupportedException("The FBX form has no mesh objects in the skin.");
        }
        const long geometryId = 1, bodyId = 2, skinId = 3;
        // Each kind of object has its own id range, since ids must be unique across the file. The
        // ranges stay apart up to 9,900 nodes, where model ids would reach 10,000.
        long ModelId(Node n) => 100 + m_Nodes.IndexOf(n);
        long AttributeId(Node n) => 10_000 + m_Nodes.IndexOf(n);
        long ClusterId(Node n) => 20_000 + m_Nodes.IndexOf(n);
        var joints = Joints.ToList();
        var objects = new StringBuilder();
        var links = new StringBuilder();
        var vertices = joints.SelectMany(j => Triangle(j.Position)).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        // FBX marks the last corner of a polygon by storing -index - 1. The second triangle, t =
        // 1, is therefore 3, 4, -6.
        var polygons = Enumerable.Range(0, joints.Count).SelectMany(t => new[] { t * 3, t * 3 + 1, -(t * 3 + 2) - 1 }).ToArray();
        objects.Append($$"""
                Geometry: {{geometryId}}, "Geometry::Body", "Mesh" {
                    Vertices: *{{vertices.Length}} { a: {{Numbers(vertices)}} }
                    PolygonVertexIndex: *{{polygons.Length}} { a: {{string.Join(",", polygons)}} }
                    GeometryVersion: 124
                }
                Model: {{bodyId}}, "Model::Body", "Mesh" { Version: 232 }
                Deformer: {{skinId}}, "Deformer::Skin", "Skin" { Version: 101 }

            """);
        // Each link names the child first and then its parent, with 0 as the scene root: the body
        // under the root, the geometry under the body, the skin under the geometry.
        links.Append($"    C: \"OO\",{bodyId},0\n    C: \"OO\",{geometryId},{bodyId}\n    C: \"OO\",{skinId},{geometryId}\n");
        foreach (var node in m_Nodes)
        {
            // Bone and Control are both limb nodes; what sets a Control apart is that it gets no
            // cluster below.
            var type = node.Kind == Kind.Group ? "Null" : "LimbNode";
            var local = LocalPosition(node);
            objects.Append($$"""
                    Model: {{ModelId(node)}}, "Model::{{node.Name}}", "{{type}}" {
                        Version: 232
                        Properties70:  {
                            P: "Lcl Translation", "Lcl Translation", "", "A",{{Numbers([local.X, local.Y, local.Z])}}
                        }
                    }
                    NodeAttribute: {{AttributeId(node)}}, "NodeAttribute::{{node.Name}}", "{{type}}" { TypeFlags: "{{(type == "Null" ? "Null" : "Skeleton")}}" }

                """);
            links.Append($"    C: \"OO\",{ModelId(node)},{(node.Parent is null ? 0 : ModelId(node.Parent))}\n");
            links.Append($"    C: \"OO\",{AttributeId(node)},{ModelId(node)}\n");
        }
        // index counts joints only, while the ids count all nodes. In a rig straight from Humanoid
        // the first bone is joint 0 with vertices 0 to 2, but its model id is 101 because Armature
        // takes 100.
        foreach (var (joint, index) in joints.Select((j, i) => (j, i)))
        {
            var p = joint.Position;
            // TransformLink holds the bone's world transform itself, not its inverse as in the
            // GLB. Transform is the identity because the body mesh stands at the origin.
            objects.Append($$"""
                    Deformer: {{ClusterId(joint)}}, "SubDeformer::{{joint.Name}}", "Cluster" {
                        Version: 100
                        Indexes: *3 { a: {{index * 3}},{{index * 3 + 1}},{{index * 3 + 2}} }
                        Weights: *3 { a: 1,1,1 }
                        Transform: *16 { a: 1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1 }
                        TransformLink: *16 { a: 1,0,0,0,0,1,0,0,0,0,1,0,{{Numbers([p.X, p.Y, p.Z])}},1 }
                    }

                """);
            links.Append($"    C: \"OO\",{ClusterId(joint)},{skinId}\n    C: \"OO\",{ModelId(joint)},{ClusterId(joint)}\n");
        }
        // UnitScaleFactor counts centimetres per unit, so 100 means metres. The axis numbers 0, 1
        // and 2 stand for X, Y and Z.
        return $$"""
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
                    P: "UnitScaleFactor", "double", "Number", "",100
                }
            }
            Objects:  {
            {{objects}}}
            Connections:  {
            {{links}}}

            """;
    }

    /// <summary>
    /// Strips the side from the bone's name, looks up the rest, and negates X for the right.
    /// LeftHand stands at X = 0.7 and RightHand at -0.7. A bone with no entry in s_Places throws,
    /// so a newly used bone needs a place there first.
    /// </summary>
    private static Vector3 PlaceOf(HumanoidBone bone)
    {
        var name = bone.ToString();
        var right = name.StartsWith("Right", StringComparison.Ordinal);
        var part = right ? name["Right".Length..] : name.StartsWith("Left", StringComparison.Ordinal) ? name["Left".Length..] : name;
        var place = s_Places.TryGetValue(part, out var p) ? p : throw new ArgumentException($"The rig has no place for {bone}.");
        return right ? place with { X = -place.X } : place;
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma from splitting one number into two list entries.
    /// Widening to double writes the float's value in full, so reading it back gives the same
    /// float.
    /// </summary>
    private static string Numbers(IEnumerable<float> values) =>
        string.Join(",", values.Select(v => ((double)v).ToString("R", CultureInfo.InvariantCulture)));
}
