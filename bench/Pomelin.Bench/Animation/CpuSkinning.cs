/*
 * Deforms a made-up vertex cloud by a set of bone matrices. The constructor scatters vertices
 * around the bind-pose bones and stores the inverse bind matrices; Skin then combines these with
 * the current bone matrices and overwrites the output arrays in place. Bone order must be the same
 * in the bind pose and in each later call, because vertices refer to bones by index.
 */
using System.Numerics;

namespace Pomelin.Bench.Animation;

/// <summary>
/// Linear-blend skinning of positions and normals on the CPU, four bones per vertex: the work the skinned
/// mesh renderer does each frame, written here so the benchmark can run before the renderer exists.
/// </summary>
public sealed class CpuSkinning
{
    private readonly Vector3[] m_Positions;
    private readonly Vector3[] m_Normals;
    private readonly int[] m_Bones;        // 4 per vertex
    private readonly float[] m_Weights;    // 4 per vertex
    private readonly Matrix4x4[] m_InverseBind;
    private readonly Matrix4x4[] m_Skin;

    public CpuSkinning(int vertexCount, Matrix4x4[] bindPose, int seed = 1)
    {
        // A fixed seed gives the same vertices and bone choices on each run, which keeps timings
        // comparable.
        var random = new Random(seed);
        var bones = bindPose.Length;
        m_Positions = new Vector3[vertexCount];
        m_Normals = new Vector3[vertexCount];
        m_Bones = new int[vertexCount * 4];
        m_Weights = new float[vertexCount * 4];
        // A matrix that cannot be inverted, such as one with zero scale, falls back to identity.
        m_InverseBind = bindPose.Select(m => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity).ToArray();
        m_Skin = new Matrix4x4[bones];
        OutPositions = new Vector3[vertexCount];
        OutNormals = new Vector3[vertexCount];
        for (var v = 0; v < vertexCount; v++)
        {
            var main = random.Next(bones);
            m_Positions[v] = bindPose[main].Translation + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.05f;
            // The small upward push turns an all-zero draw into a valid direction; normalising
            // zero would give NaN.
            m_Normals[v] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + Vector3.UnitY * 0.01f);
            // The weights add up to 1, so blending neither shrinks nor moves a vertex when its
            // bones agree.
            var w = new[] { 0.6f, 0.25f, 0.1f, 0.05f };
            for (var k = 0; k < 4; k++)
            {
                m_Bones[v * 4 + k] = k == 0 ? main : random.Next(bones);
                m_Weights[v * 4 + k] = w[k];
            }
        }
    }

    public Vector3[] OutPositions { get; }
    public Vector3[] OutNormals { get; }

    /// <summary>Skins every vertex with the bones' current world matrices.</summary>
    public void Skin(Matrix4x4[] boneWorld)
    {
        for (var b = 0; b < m_Skin.Length; b++)
        {
            // Row-vector order: first into the bone's space, then out to its current place. A bone
            // still in its bind pose gives identity.
            m_Skin[b] = m_InverseBind[b] * boneWorld[b];
        }
        for (var v = 0; v < m_Positions.Length; v++)
        {
            var p = m_Positions[v];
            var n = m_Normals[v];
            var sp = Vector3.Zero;
            var sn = Vector3.Zero;
            var i = v * 4;
            for (var k = 0; k < 4; k++)
            {
                ref readonly var m = ref m_Skin[m_Bones[i + k]];
                var w = m_Weights[i + k];
                sp += Vector3.Transform(p, m) * w;
                sn += Vector3.TransformNormal(n, m) * w;
            }
            OutPositions[v] = sp;
            // Blending differently turned normals shortens them, so the length is restored.
            OutNormals[v] = Vector3.Normalize(sn);
        }
    }
}
