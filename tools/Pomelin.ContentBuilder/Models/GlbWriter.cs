/*
 * Converts a ModelDescription to GLB bytes through SharpGLTF. Nodes are created first, then
 * materials and the optional skin, because meshes refer to all three by index or name. Each part
 * that has triangles becomes one primitive, and the accessor helpers copy its lists into buffer
 * views of the same ModelRoot. The finished model is validated and serialised in memory, and only
 * then does the JSON callback run, on the packed bytes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Geometry;
using SharpGLTF.Schema2;

namespace Pomelin.ContentBuilder.Models;

/// <summary>
/// Writes a model description as a binary glTF. An optional callback edits the JSON document before it is
/// packed (the VRM writer adds its root extension there).
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(ModelDescription model, Action<JsonObject>? editJson = null)
    {
        var root = ModelRoot.CreateModel();
        root.Asset.Generator = "Pomelin.ContentBuilder";
        var scene = root.UseScene(model.Name);

        // This array runs parallel to model.Nodes, so the node indices held by joints and meshes
        // can be used on it directly.
        var nodes = new Node[model.Nodes.Count];
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var description = model.Nodes[i];
            // A parent must come before its children in the list, since its entry is read here
            // while the array is still being filled. A negative parent puts the node directly
            // under the scene.
            nodes[i] = description.Parent < 0 ? scene.CreateNode(description.Name) : nodes[description.Parent].CreateNode(description.Name);
            nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(description.Scale, description.Rotation, description.Translation);
        }

        var materials = model.Materials.Select(m => CreateMaterial(root, m)).ToArray();

        Skin? skin = null;
        // World matrices depend on the whole parent chain, so the skin has to wait until all nodes
        // have their transforms. Joints are bound in the order of model.Joints, which is what the
        // joint indices of the vertices count in.
        if (model.IsSkinned)
        {
            skin = root.CreateSkin(model.Name + "_Skin");
            // The bind pose is the rest pose: each joint's inverse bind matrix undoes its rest world transform.
            skin.BindJoints(model.Joints.Select(j =>
            {
                Matrix4x4.Invert(nodes[j].WorldMatrix, out var inverse);
                return (nodes[j], inverse);
            }).ToArray());
        }

        foreach (var meshDescription in model.Meshes)
        {
            var mesh = root.CreateMesh(meshDescription.Name);
            // ModelMesh.Part adds an empty part when a material is first asked for, so a slot that
            // never received a triangle is dropped here instead of becoming an empty primitive.
            // Later primitives then move up one place.
            foreach (var part in meshDescription.Parts.Where(p => p.Indices.Count > 0))
            {
                var primitive = mesh.CreatePrimitive();
                primitive.Material = materials[model.MaterialIndex(part.Material)];
                primitive.SetVertexAccessor("POSITION", Vec3Accessor(root, part.Positions, withBounds: true));
                primitive.SetVertexAccessor("NORMAL", Vec3Accessor(root, part.Normals, withBounds: false));
                // Unskinned models still carry a VertexSkin per vertex, but without a skin there
                // are no joints to refer to, so that data is left out.
                if (skin is not null)
                {
                    primitive.SetVertexAccessor("JOINTS_0", JointAccessor(root, part.Skin));
                    primitive.SetVertexAccessor("WEIGHTS_0", WeightAccessor(root, part.Skin));
                }
                // Target t must mean the same shape in each part, because the names and weights
                // below are stored once for the whole mesh. Only position offsets are written;
                // normals are not morphed.
                for (int t = 0; t < part.MorphDeltas.Count; t++)
                {
                    var targets = new Dictionary<string, Accessor> { ["POSITION"] = Vec3Accessor(root, part.MorphDeltas[t], withBounds: true) };
                    primitive.SetMorphTargetAccessors(t, targets);
                }
                primitive.SetIndexAccessor(IndexAccessor(root, part.Indices));
            }
            if (meshDescription.MorphTargetNames.Count > 0)
            {
                // One zero weight per name makes the mesh start in its base shape. glTF has no
                // field of its own for morph target names, so they go into the extras as
                // "targetNames", in target order.
                mesh.SetMorphWeights(new float[meshDescription.MorphTargetNames.Count]);
                mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(meshDescription.MorphTargetNames.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()) };
            }
            var node = nodes[meshDescription.Node];
            node.Mesh = mesh;
            if (skin is not null)
            {
                node.Skin = skin;
            }
        }

        // A GLB has room for one binary chunk, hence the merged buffers.
        var settings = new WriteSettings
        {
            MergeBuffers = true,
            JsonIndented = false,
            Validation = SharpGLTF.Validation.ValidationMode.Strict,
        };
        using var stream = new MemoryStream();
        root.WriteGLB(stream, settings);
        // The callback's changes come after the strict validation above, so the callback itself
        // must leave a valid document.
        return editJson is null ? stream.ToArray() : GlbContainer.EditJson(stream.ToArray(), editJson);
    }

    private static Material CreateMaterial(ModelRoot root, ModelMaterial description)
    {
        var material = root.CreateMaterial(description.Name);
        if (description.Unlit)
        {
            material.InitializeUnlit();
        }
        else
        {
            material.InitializePBRMetallicRoughness();
        }
        // The channel is a view onto the material, so setting its values changes the material
        // without assigning it back.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = description.Color;
        if (!description.Unlit)
        {
            var metallicRoughness = material.FindChannel("MetallicRoughness")!.Value;
            metallicRoughness.SetFactor("MetallicFactor", description.Metallic);
            metallicRoughness.SetFactor("RoughnessFactor", description.Roughness);
        }
        // Transparent follows from the colour's alpha: 0.85 gives blending and visible back faces,
        // while 1 gives an opaque, single-sided material.
        material.Alpha = description.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        material.DoubleSided = description.Transparent;
        return material;
    }

    private static Accessor Vec3Accessor(ModelRoot root, IReadOnlyList<Vector3> values, bool withBounds)
    {
        // A Vector3 is three consecutive floats, so the list can be copied as raw bytes, 12 per
        // vertex, with no stride or padding.
        var bytes = MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray();
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on position accessors, and the callers ask for
        // them on base and morph positions but not on normals.
        if (withBounds)
        {
            accessor.UpdateBounds();
        }
        return accessor;
    }

    private static Accessor JointAccessor(ModelRoot root, IReadOnlyList<VertexSkin> skins)
    {
        // Each vertex takes four 16-bit joint indices, 8 bytes in all: vertex 2 starts at byte 16
        // and its J3 lies at byte 22. Joint indices therefore have to fit in 16 bits.
        var bytes = new byte[skins.Count * 8];
        for (int i = 0; i < skins.Count; i++)
        {
            var s = skins[i];
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), (ushort)s.J0);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 2), (ushort)s.J1);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), (ushort)s.J2);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 6), (ushort)s.J3);
        }
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, skins.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Weights stay in the same vertex order as the joint indices, so that each weight pairs with
    /// the joint in the same position.
    /// </summary>
    private static Accessor WeightAccessor(ModelRoot root, IReadOnlyList<VertexSkin> skins)
    {
        var weights = skins.Select(s => s.Weights).ToArray();
        var bytes = MemoryMarshal.AsBytes(weights.AsSpan()).ToArray();
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, skins.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor IndexAccessor(ModelRoot root, IReadOnlyList<int> indices)
    {
        // The checked conversion throws on a negative index; unchecked, -1 would become 4294967295
        // and point far outside the vertices.
        var values = indices.Select(i => checked((uint)i)).ToArray();
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
