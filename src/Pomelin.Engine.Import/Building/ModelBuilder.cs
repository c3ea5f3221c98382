using System.Numerics;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// Builds engine objects from a <see cref="ModelDescription"/> on the main thread: a root with an identity
/// transform, one game object per node, a renderer per mesh node (a <see cref="SkinnedMeshRenderer"/> for skinned
/// or morphing meshes), materials and, for VRM models, the humanoid map, expressions, look-at and spring bones.
///
/// Orientation: VRM 0.x models face -Z in the file, VRM 1.0 and glTF characters +Z, the engine's forward. The
/// builder turns a VRM 0.x model's top nodes 180° about Y, so every built model faces +Z under an identity root;
/// everything below the top nodes keeps the file's local values, so offsets, bind poses and colliders stay valid.
/// </summary>
public static class ModelBuilder
{
    /// <summary>The name of the white texture given to materials without a base-colour texture.</summary>
    public const string DefaultWhiteTextureName = "ImportDefaultWhite";

    // 180° about Y, written out exactly so that turned positions stay exact.
    private static readonly Quaternion s_HalfTurn = new(0, 1, 0, 0);

    public static ModelImportContext Build(ModelDescription model, string? rootName = null) => Build(model, rootName, meshes: null);

    /// <summary>
    /// The engine meshes of a model, by mesh index, made on pool threads side by side: meshes are plain data, so the
    /// main thread need not wait while a large avatar's are made. Hand them to <see cref="Build(ModelDescription, string?, IReadOnlyList{Mesh}?)"/>.
    /// </summary>
    internal static Mesh[] BuildMeshes(ModelDescription model, CancellationToken cancel)
    {
        // A mesh is skinned by the skin of the first node that draws it; glTF lets only one skin fit its joints.
        var skinOfMesh = new int[model.Meshes.Count];
        Array.Fill(skinOfMesh, -1);
        foreach (var node in model.Nodes)
        {
            if (node.Mesh >= 0 && node.Skin >= 0 && skinOfMesh[node.Mesh] < 0)
            {
                skinOfMesh[node.Mesh] = node.Skin;
            }
        }
        var meshes = new Mesh[model.Meshes.Count];
        ImportParallel.For(meshes.Length, cancel, m =>
        {
            var skin = skinOfMesh[m] >= 0 ? model.Skins[skinOfMesh[m]] : null;
            meshes[m] = MeshBuilder.Build(model.Meshes[m], model.Materials, skin);
        });
        return meshes;
    }

    /// <summary>Like <see cref="Build(ModelDescription, string?)"/>, with the meshes made before by <see cref="BuildMeshes"/>.</summary>
    internal static ModelImportContext Build(ModelDescription model, string? rootName, IReadOnlyList<Mesh>? meshes)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!Threads.IsMainThread)
        {
            throw new InvalidOperationException("ModelBuilder.Build makes engine objects and must run on the main thread.");
        }
        var root = new GameObject(rootName ?? Path.GetFileNameWithoutExtension(model.SourcePath));
        var context = new ModelImportContext(model, root);
        try
        {
            BuildNodes(model, context);
            BuildTextures(model, context);
            BuildMaterials(model, context);
            context.Meshes.AddRange(meshes ?? BuildMeshes(model, CancellationToken.None));
            BuildRenderers(model, context);
            if (model.Vrm is not null || model.SpringBones is not null)
            {
                VrmObjectBuilder.Build(model, context);
            }
        }
        catch
        {
            EngineObject.Destroy(root);
            throw;
        }
        return context;
    }

    private static void BuildNodes(ModelDescription model, ModelImportContext context)
    {
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var go = new GameObject(string.IsNullOrEmpty(node.Name) ? $"node{i}" : node.Name);
            context.Nodes.Add(go);
        }
        var turn = model.Vrm is { MajorVersion: 0 };
        context.TurnedToFaceForward = turn;
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var t = context.Nodes[i].Transform;
            var parent = node.Parent >= 0 ? context.Nodes[node.Parent].Transform : context.Root.Transform;
            t.SetParent(parent, worldPositionStays: false);
            var position = node.LocalPosition;
            var rotation = node.LocalRotation;
            if (turn && node.Parent < 0)
            {
                position = new Vector3(-position.X, position.Y, -position.Z);
                rotation = Quaternion.Normalize(s_HalfTurn * rotation);
            }
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = node.LocalScale;
            if (node.IsBone)
            {
                context.MarkBone(context.Nodes[i]);
            }
        }
    }

    private static void BuildTextures(ModelDescription model, ModelImportContext context)
    {
        foreach (var texture in model.Textures)
        {
            if (texture.Image is { } image && string.IsNullOrEmpty(image.Name))
            {
                image.Name = texture.Name;
            }
            context.Textures.Add(texture.Image);
        }
    }

    private static void BuildMaterials(ModelDescription model, ModelImportContext context)
    {
        var white = new Texture2D(2, 2) { Name = DefaultWhiteTextureName };
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 4).ToArray());
        white.Apply();
        var builder = new MaterialBuilder(context.Textures, white);
        foreach (var material in model.Materials)
        {
            context.Materials.Add(builder.Build(material));
        }
    }

    private static void BuildRenderers(ModelDescription model, ModelImportContext context)
    {
        Material? fallback = null;
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            if (node.Mesh < 0)
            {
                continue;
            }
            var source = model.Meshes[node.Mesh];
            var mesh = context.Meshes[node.Mesh];
            var go = context.Nodes[i];
            var skinned = node.Skin >= 0 && mesh.BoneWeights.Length > 0;
            Renderer renderer;
            if (skinned || mesh.BlendShapeCount > 0)
            {
                var smr = go.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = mesh;
                if (skinned)
                {
                    var skin = model.Skins[node.Skin];
                    smr.Bones = skin.Joints.Select(j => (Transform?)context.Nodes[j].Transform).ToArray();
                    smr.RootBone = context.Nodes[skin.Skeleton >= 0 ? skin.Skeleton : skin.Joints[0]].Transform;
                }
                var weights = node.MorphWeights ?? source.MorphWeights;
                for (var w = 0; w < Math.Min(weights.Length, mesh.BlendShapeCount); w++)
                {
                    if (float.IsFinite(weights[w]))
                    {
                        smr.SetBlendShapeWeight(w, weights[w]);
                    }
                }
                renderer = smr;
            }
            else
            {
                var mr = go.AddComponent<MeshRenderer>();
                mr.SharedMesh = mesh;
                renderer = mr;
            }
            renderer.SharedMaterials = source.SubMeshes.Select(s =>
                s.Material >= 0 && s.Material < context.Materials.Count
                    ? context.Materials[s.Material]
                    : fallback ??= new Material(Shader.Standard) { Name = "Default" }).ToArray();
            context.Renderers.Add(renderer);
        }
    }
}
