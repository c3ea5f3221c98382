using System.Runtime.InteropServices;

namespace Pomelin.FbxImport.Glb;

/// <summary>
/// Joins vertices whose attributes are the same bit for bit. The native importer writes a vertex per polygon
/// corner; joining is done here rather than by the importer so that each vertex keeps the control point it came
/// from (which the blend shapes need), as one more attribute of the comparison.
/// </summary>
internal static class VertexJoiner
{
    /// <summary>
    /// <paramref name="rows"/> holds <paramref name="width"/> values per vertex. Gives the first vertex of each group
    /// among the used ones, in order, and for every vertex its group (-1 for unused vertices).
    /// </summary>
    public static (int[] Kept, int[] GroupOf) Join(float[] rows, int width, bool[] used)
    {
        var count = rows.Length / width;
        var groups = new Dictionary<int, int>(count, new RowComparer(rows, width));
        var kept = new List<int>();
        var groupOf = new int[count];
        for (var v = 0; v < count; v++)
        {
            if (!used[v])
            {
                groupOf[v] = -1;
                continue;
            }
            if (!groups.TryGetValue(v, out var group))
            {
                group = kept.Count;
                groups[v] = group;
                kept.Add(v);
            }
            groupOf[v] = group;
        }
        return (kept.ToArray(), groupOf);
    }

    private sealed class RowComparer(float[] rows, int width) : IEqualityComparer<int>
    {
        private ReadOnlySpan<int> Row(int v) => MemoryMarshal.Cast<float, int>(rows.AsSpan(v * width, width));

        public bool Equals(int a, int b) => Row(a).SequenceEqual(Row(b));

        public int GetHashCode(int v)
        {
            var hash = new HashCode();
            hash.AddBytes(MemoryMarshal.AsBytes(Row(v)));
            return hash.ToHashCode();
        }
    }
}
