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
        var sourceVertices = new List<int>();
        var indices = new List<ushort>();
        var i = start;
        for (; i < triangles.Length; i += 3)
        {
            var added = 0;
            for (var k = 0; k < 3; k++)
            {
                if (remap[triangles[i + k]] < 0)
                {
                    added++;
                }
            }
            if (sourceVertices.Count + added > MaxChunkVertices)
            {
                break;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                if (remap[v] < 0)
                {
                    remap[v] = sourceVertices.Count;
                    sourceVertices.Add(v);
                }
                indices.Add((ushort)remap[v]);
            }
        }
        start = i;

        var count = sourceVertices.Count;
        var raylibMesh = new Raylib_cs.Mesh(count, indices.Count / 3);
        raylibMesh.AllocVertices();
        raylibMesh.AllocNormals();
        raylibMesh.AllocTexCoords();
        raylibMesh.AllocIndices();
        var positions = (Vector3*)raylibMesh.Vertices;
        var normalsOut = (Vector3*)raylibMesh.Normals;
        var uv = (Vector2*)raylibMesh.TexCoords;
        var hasUv = mesh.Uv.Length == mesh.VertexCount;
        var hasColors = mesh.Colors.Length == mesh.VertexCount;
        if (hasColors)
        {
            raylibMesh.AllocColors();
        }
        for (var v = 0; v < count; v++)
        {
            var source = sourceVertices[v];
            positions[v] = mesh.Vertices[source];
            normalsOut[v] = normals[source];
            uv[v] = hasUv ? mesh.Uv[source] : Vector2.Zero;
            if (hasColors)
            {
                var c = mesh.Colors[source];
                raylibMesh.Colors[v * 4] = c.R;
                raylibMesh.Colors[v * 4 + 1] = c.G;
                raylibMesh.Colors[v * 4 + 2] = c.B;
                raylibMesh.Colors[v * 4 + 3] = c.A;
            }
        }
        for (var k = 0; k < indices.Count; k++)
        {
            raylibMesh.Indices[k] = indices[k];
        }
        RL.UploadMesh(ref raylibMesh, dynamic);
        return new Chunk(raylibMesh, sourceVertices.ToArray());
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
