using System.Buffers;
using System.Numerics;
using Pomelin.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>
/// A mesh on the GPU. raylib draws 16-bit indices, so each sub-mesh becomes one or more chunks of at most 65,535
/// vertices, each with a table back to the source vertices; deformed meshes refill their chunks' positions and
/// normals every frame with UpdateMeshBuffer.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxChunkVertices = ushort.MaxValue;

    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;

    private readonly List<Chunk>[] m_SubMeshes;

    private GpuMesh(Mesh source, List<Chunk>[] subMeshes)
    {
        Source = source;
        SourceVersion = source.Version;
        m_SubMeshes = subMeshes;
    }

    public Mesh Source { get; }

    public int SourceVersion { get; }

    /// <summary>The frame this mesh was last drawn or deformed in, for freeing unused meshes.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>The frame the deformed vertices were last written in.</summary>
    public long DeformedFrame { get; set; } = -1;

    public IReadOnlyList<Chunk> SubMesh(int index) => m_SubMeshes[index];

    /// <summary>Uploads a mesh; <paramref name="dynamic"/> keeps positions and normals writable for deformation.</summary>
    public static GpuMesh Upload(Mesh mesh, bool dynamic)
    {
        var normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals.ToArray() : SmoothNormals(mesh);
        var subMeshes = new List<Chunk>[mesh.SubMeshCount];
        var remap = new int[mesh.VertexCount];
        for (var s = 0; s < subMeshes.Length; s++)
        {
            subMeshes[s] = new List<Chunk>();
            var triangles = mesh.GetTriangles(s);
            var start = 0;
            while (start < triangles.Length)
            {
                subMeshes[s].Add(BuildChunk(mesh, normals, triangles, ref start, remap, dynamic));
            }
        }
        return new GpuMesh(mesh, subMeshes);
    }

    /// <summary>Writes deformed positions and normals (one per source vertex) into every chunk.</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        foreach (var chunks in m_SubMeshes)
        {
            foreach (var chunk in chunks)
            {
                var count = chunk.Mesh.VertexCount;
                var p = (Vector3*)chunk.Mesh.Vertices;
                var n = (Vector3*)chunk.Mesh.Normals;
                var map = chunk.SourceVertices;
                for (var i = 0; i < count; i++)
                {
                    var source = map[i];
                    p[i] = positions[source];
                    n[i] = normals[source];
                }
                RL.UpdateMeshBuffer(chunk.Mesh, PositionBuffer, p, count * sizeof(Vector3), 0);
                RL.UpdateMeshBuffer(chunk.Mesh, NormalBuffer, n, count * sizeof(Vector3), 0);
            }
        }
    }

    public void Dispose()
    {
        foreach (var chunks in m_SubMeshes)
        {
            foreach (var chunk in chunks)
            {
                RL.UnloadMesh(chunk.Mesh);
            }
            chunks.Clear();
        }
    }

    /// <summary>Takes whole triangles from <paramref name="start"/> until the chunk would pass the vertex limit.</summary>
    private static Chunk BuildChunk(Mesh mesh, Vector3[] normals, ReadOnlySpan<int> triangles, ref int start, int[] remap,
        bool dynamic)
    {
        Array.Fill(remap, -1);
        var rest = triangles.Length - start;
        var sourceVertices = ArrayPool<int>.Shared.Rent(Math.Min(rest, MaxChunkVertices));
        var indices = ArrayPool<ushort>.Shared.Rent(rest);
        try
        {
            var count = 0;
            var indexCount = 0;
            var i = start;
            for (; i < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                var added = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
                if (count + added > MaxChunkVertices)
                {
                    break;
                }
                foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (remap[v] < 0)
                    {
                        remap[v] = count;
                        sourceVertices[count++] = v;
                    }
                    indices[indexCount++] = (ushort)remap[v];
                }
            }
            start = i;
            return new Chunk(Fill(mesh, normals, sourceVertices.AsSpan(0, count), indices.AsSpan(0, indexCount), dynamic),
                sourceVertices.AsSpan(0, count).ToArray());
        }
        finally
        {
            ArrayPool<int>.Shared.Return(sourceVertices);
            ArrayPool<ushort>.Shared.Return(indices);
        }
    }

    /// <summary>A raylib mesh of the given source vertices and 16-bit indices, uploaded.</summary>
    private static Raylib_cs.Mesh Fill(Mesh mesh, Vector3[] normals, ReadOnlySpan<int> sourceVertices, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        var count = sourceVertices.Length;
        var raylibMesh = new Raylib_cs.Mesh(count, indices.Length / 3);
        raylibMesh.AllocVertices();
        raylibMesh.AllocNormals();
        raylibMesh.AllocTexCoords();
        raylibMesh.AllocIndices();
        var vertices = mesh.Vertices;
        var uv = mesh.Uv.Length == mesh.VertexCount ? mesh.Uv : default;
        var colors = mesh.Colors.Length == mesh.VertexCount ? mesh.Colors : default;
        var positionsOut = new Span<Vector3>(raylibMesh.Vertices, count);
        var normalsOut = new Span<Vector3>(raylibMesh.Normals, count);
        var uvOut = new Span<Vector2>(raylibMesh.TexCoords, count);
        for (var v = 0; v < count; v++)
        {
            var source = sourceVertices[v];
            positionsOut[v] = vertices[source];
            normalsOut[v] = normals[source];
        }
        if (uv.IsEmpty)
        {
            uvOut.Clear();
        }
        else
        {
            for (var v = 0; v < count; v++)
            {
                uvOut[v] = uv[sourceVertices[v]];
            }
        }
        if (!colors.IsEmpty)
        {
            raylibMesh.AllocColors();
            var colorsOut = new Span<Color32>(raylibMesh.Colors, count);
            for (var v = 0; v < count; v++)
            {
                colorsOut[v] = colors[sourceVertices[v]];
            }
        }
        indices.CopyTo(new Span<ushort>(raylibMesh.Indices, indices.Length));
        RL.UploadMesh(ref raylibMesh, dynamic);
        return raylibMesh;
    }

    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        var normals = new Vector3[mesh.VertexCount];
        mesh.ComputeNormals(mesh.Vertices, normals);
        return normals;
    }

    /// <summary>One raylib mesh and, per vertex of it, the source mesh's vertex.</summary>
    public sealed record Chunk(Raylib_cs.Mesh Mesh, int[] SourceVertices);
}
