/*
 * Turns a mesh's base shape into world-space positions, and normals if asked for, in buffers the
 * caller supplies. Deform first morphs in mesh space on the calling thread, then builds one matrix
 * per bone, then hands pinned pointers to a Job that overwrites each vertex in place. Morphing has
 * to come first because the bone matrices expect mesh-space input. Bones are read only while the
 * matrices are built, so the workers need nothing but numbers.
 */
using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// CPU morphing and skinning: the base vertices plus weighted blend-shape offsets, then each vertex moved by its
/// bones' bind pose and current world matrix. Large meshes are split over worker threads; the work touches only
/// the arrays passed in, never engine objects.
/// </summary>
internal static class MeshDeformer
{
    /// <summary>
    /// Vertex count from which the skinning loop is split over threads; smaller meshes run on the
    /// calling thread.
    /// </summary>
    private const int ParallelThreshold = 16_384;
    private const int BlockSize = 4096;

    /// <summary>
    /// Both buffers are overwritten, so their old contents don't matter. Pass an empty normals span
    /// to skip normals; otherwise each buffer must hold exactly one entry per vertex.
    /// </summary>
    public static unsafe void Deform(Mesh mesh, ReadOnlySpan<float> weights, ReadOnlySpan<Transform?> bones,
        Matrix4x4 rendererWorld, Span<Vector3> positions, Span<Vector3> normals)
    {
        var count = mesh.VertexCount;
        if (positions.Length != count || (!normals.IsEmpty && normals.Length != count))
        {
            throw new ArgumentException($"mesh '{mesh.Name}' has {count} vertices; the buffers must match");
        }
        var withNormals = !normals.IsEmpty;
        var hasNormals = mesh.Normals.Length == count;
        mesh.Vertices.CopyTo(positions);
        if (withNormals && hasNormals)
        {
            mesh.Normals.CopyTo(normals);
        }

        // Stops at the shorter of the two lists: surplus weights are ignored, and shapes without a
        // weight stay unapplied. Offsets add up, so several shapes can move the same vertex.
        for (var s = 0; s < weights.Length && s < mesh.BlendShapeCount; s++)
        {
            var w = weights[s];
            if (w == 0f)
            {
                continue;
            }
            var shape = mesh.GetBlendShape(s);
            AddScaled(positions, shape.DeltaVertices, w);
            if (withNormals && hasNormals && shape.HasNormals)
            {
                AddScaled(normals, shape.DeltaNormals, w);
            }
        }
        if (withNormals && !hasNormals)
        {
            // Without normals of its own the mesh is shaded smooth over its morphed shape.
            mesh.ComputeNormals(positions, normals);
        }

        var boneWeights = mesh.BoneWeights;
        // Needs both bones and per-vertex weights; lacking either, the whole mesh moves rigidly
        // with rendererWorld.
        var skinned = bones.Length > 0 && boneWeights.Length == count;
        var matrices = skinned ? SkinMatrices(mesh.BindPoses, bones, rendererWorld) : [rendererWorld];

        fixed (Vector3* p = positions)
        fixed (Vector3* n = normals)
        fixed (BoneWeight* bw = boneWeights)
        {
            // Lambdas can't capture spans or fixed locals, so the job carries the raw pointers. A
            // null pointer tells it to skip normals or skinning.
            var job = new Job(p, withNormals ? n : null, skinned ? bw : null, matrices, rendererWorld);
            if (count >= ParallelThreshold)
            {
                // Rounds up so the tail gets its own block: 20,000 vertices make 5 blocks, the
                // last covering 16,384 to 20,000. Blocks don't overlap, so the workers need no
                // locks. Parallel.For returns only when they have finished, which keeps the arrays
                // pinned for as long as they are used.
                var blocks = (count + BlockSize - 1) / BlockSize;
                Parallel.For(0, blocks, b => job.Run(b * BlockSize, Math.Min(count, (b + 1) * BlockSize)));
            }
            else
            {
                job.Run(0, count);
            }
        }
    }

    private static void AddScaled(Span<Vector3> target, ReadOnlySpan<Vector3> delta, float w)
    {
        for (var i = 0; i < target.Length; i++)
        {
            target[i] += delta[i] * w;
        }
    }

    /// <summary>Per bone: bind pose then the bone's world matrix; a missing bone leaves its vertices where the renderer is.</summary>
    private static Matrix4x4[] SkinMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Transform?> bones, Matrix4x4 rendererWorld)
    {
        var matrices = new Matrix4x4[bones.Length];
        for (var j = 0; j < bones.Length; j++)
        {
            var bone = bones[j];
            if (bone is null || bone.IsDestroyed)
            {
                matrices[j] = rendererWorld;
                continue;
            }
            // A bone without a bind pose uses identity, so its vertices are treated as already
            // being in that bone's space. Row vectors apply the left matrix first: bind, then
            // world.
            var bind = j < bindPoses.Length ? bindPoses[j] : Matrix4x4.Identity;
            matrices[j] = bind * bone.LocalToWorldMatrix;
        }
        return matrices;
    }

    /// <summary>
    /// Valid only inside the fixed block that supplied its pointers.
    /// </summary>
    private sealed unsafe class Job(Vector3* positions, Vector3* normals, BoneWeight* weights, Matrix4x4[] matrices, Matrix4x4 fallback)
    {
        public void Run(int start, int end)
        {
            if (weights is null)
            {
                for (var i = start; i < end; i++)
                {
                    positions[i] = Vector3.Transform(positions[i], fallback);
                    if (normals is not null)
                    {
                        normals[i] = SafeNormalize(Vector3.TransformNormal(normals[i], fallback));
                    }
                }
                return;
            }
            var boneCount = matrices.Length;
            for (var i = start; i < end; i++)
            {
                ref readonly var w = ref weights[i];
                // Copied before the write below, since every bone must transform the morphed
                // position and not a partly skinned one.
                var p = positions[i];
                var sum = Vector3.Zero;
                var total = 0f;
                Accumulate(p, w.BoneIndex0, w.Weight0, boneCount, ref sum, ref total);
                Accumulate(p, w.BoneIndex1, w.Weight1, boneCount, ref sum, ref total);
                Accumulate(p, w.BoneIndex2, w.Weight2, boneCount, ref sum, ref total);
                Accumulate(p, w.BoneIndex3, w.Weight3, boneCount, ref sum, ref total);
                // Dividing by the weight actually used keeps the vertex in place when weights
                // don't sum to 1 or a bone index was rejected: with 0.5 and 0.25 accepted, the sum
                // is divided by 0.75. With no usable weight the vertex follows the renderer.
                positions[i] = total > 1e-6f ? sum / total : Vector3.Transform(p, fallback);
                if (normals is not null)
                {
                    var n = normals[i];
                    var nSum = Vector3.Zero;
                    var nTotal = 0f;
                    AccumulateNormal(n, w.BoneIndex0, w.Weight0, boneCount, ref nSum, ref nTotal);
                    AccumulateNormal(n, w.BoneIndex1, w.Weight1, boneCount, ref nSum, ref nTotal);
                    AccumulateNormal(n, w.BoneIndex2, w.Weight2, boneCount, ref nSum, ref nTotal);
                    AccumulateNormal(n, w.BoneIndex3, w.Weight3, boneCount, ref nSum, ref nTotal);
                    // No division by the total is needed here, because normalising removes the
                    // scale anyway.
                    normals[i] = SafeNormalize(nTotal > 1e-6f ? nSum : Vector3.TransformNormal(n, fallback));
                }
            }
        }

        private void Accumulate(Vector3 p, int bone, float weight, int boneCount, ref Vector3 sum, ref float total)
        {
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends of the range.
            if (weight > 0f && (uint)bone < (uint)boneCount)
            {
                sum += Vector3.Transform(p, matrices[bone]) * weight;
                total += weight;
            }
        }

        private void AccumulateNormal(Vector3 n, int bone, float weight, int boneCount, ref Vector3 sum, ref float total)
        {
            // TransformNormal leaves out the matrix's translation, which must not affect a
            // direction.
            if (weight > 0f && (uint)bone < (uint)boneCount)
            {
                sum += Vector3.TransformNormal(n, matrices[bone]) * weight;
                total += weight;
            }
        }

        private static Vector3 SafeNormalize(Vector3 v)
        {
            // Opposing bones can cancel a normal to almost nothing; pointing it up avoids dividing
            // by zero and spreading NaN.
            var length = v.Length();
            return length > 1e-12f ? v / length : Vector3.UnitY;
        }
    }
}
