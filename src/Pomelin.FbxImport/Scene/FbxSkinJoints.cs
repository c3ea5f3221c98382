using Assimp;
using Pomelin.FbxImport.Animation;
using Pomelin.FbxImport.Document;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Pomelin.FbxImport.Scene;

/// <summary>A bone of a mesh: the node it follows and the matrix from the mesh's geometry into that bone at bind time.</summary>
internal sealed record FbxSkinJoint(Node Node, Matrix4x4 GeometryToBone);

/// <summary>
/// Resolves the bones of a native mesh to nodes through the file's own links: the mesh's geometry, its Skin, the
/// Skin's clusters in order (the native importer keeps them in that order, leaving out those that weigh no vertex)
/// and each cluster's bone object, never by name alone, so that a mesh object or helper named like a bone cannot
/// take its place. The bind matrix is the cluster's Transform (the mesh node in bone space at bind time, as FBX
/// stores it) after the geometry's own transform.
/// </summary>
internal static class FbxSkinJoints
{
    public static FbxSkinJoint[] Resolve(Mesh mesh, FbxMeshSource? source, FbxNodeMap map, FbxDocument document,
        ILookup<string, Node> nodesByName)
    {
        var clusters = source is null ? new List<FbxObject>() : Clusters(document, source.Geometry);
        var geometric = source is null ? Matrix4x4.Identity : FbxTransform.Geometric(new FbxProperties(source.Model.Element));
        var joints = new FbxSkinJoint[mesh.BoneCount];
        var next = 0;
        for (var b = 0; b < mesh.BoneCount; b++)
        {
            var bone = mesh.Bones[b];
            var offset = SceneToGlb.ToNumerics(bone.OffsetMatrix);
            var at = next;
            while (at < clusters.Count && !FbxNodeMap.SameName(bone.Name ?? "", BoneOf(document, clusters[at])?.Name ?? "\0"))
            {
                at++;
            }
            if (at < clusters.Count && map.NodeOf(BoneOf(document, clusters[at])!.Id) is { } node)
            {
                var transform = clusters[at].Element.Doubles("Transform");
                joints[b] = new FbxSkinJoint(node, transform is { Length: 16 } && transform.Any(v => v != 0)
                    ? geometric * Matrix(transform)
                    : offset);
                next = at + 1;
                continue;
            }
            // Without the file's links, only a name no other node carries tells the bone.
            var named = nodesByName[bone.Name ?? ""].ToList();
            if (named.Count != 1)
            {
                throw new InvalidDataException(named.Count == 0
                    ? $"The mesh \"{mesh.Name}\" is bound to a bone \"{bone.Name}\" that is not in the file."
                    : $"The mesh \"{mesh.Name}\" is bound to a bone \"{bone.Name}\" that cannot be told apart from another object of that name.");
            }
            joints[b] = new FbxSkinJoint(named[0], offset);
        }
        return joints;
    }

    private static List<FbxObject> Clusters(FbxDocument document, FbxObject geometry) =>
        document.PartsOf(geometry.Id, "Deformer").Where(d => d.SubClass == "Skin").Take(1)
            .SelectMany(skin => document.PartsOf(skin.Id, "Deformer").Where(d => d.SubClass == "Cluster")).ToList();

    private static FbxObject? BoneOf(FbxDocument document, FbxObject cluster) => document.PartsOf(cluster.Id, "Model").FirstOrDefault();

    // FBX stores a matrix column by column for column vectors: its elements in order are the rows of the row-vector form.
    private static Matrix4x4 Matrix(double[] a) => new(
        (float)a[0], (float)a[1], (float)a[2], (float)a[3], (float)a[4], (float)a[5], (float)a[6], (float)a[7],
        (float)a[8], (float)a[9], (float)a[10], (float)a[11], (float)a[12], (float)a[13], (float)a[14], (float)a[15]);
}
