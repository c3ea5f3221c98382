/*
 * Indexes the P records of an object's Properties70 block by name, so that each typed lookup reads
 * from value 4, after the four descriptive ones, and gives null for a missing entry or a value of
 * another type.
 */
using System.Numerics;

namespace Pomelin.FbxImport.Document;

/// <summary>
/// The "Properties70" block of an object: entries P: "Name", "type", "label", "flags", value(s).
/// </summary>
internal sealed class FbxProperties
{
    private readonly Dictionary<string, FbxElement> m_Entries = new(StringComparer.Ordinal);

    public FbxProperties(FbxElement? owner)
    {
        foreach (var p in owner?.Child("Properties70")?.ChildrenNamed("P") ?? Array.Empty<FbxElement>())
        {
            if (p.Text(0) is { } name)
            {
                // A repeated name keeps its last record.
                m_Entries[name] = p;
            }
        }
    }

    public bool Has(string name) => m_Entries.ContainsKey(name);

    public double? Number(string name) => m_Entries.TryGetValue(name, out var p) ? p.Double(4) : null;

    public string? Text(string name) => m_Entries.TryGetValue(name, out var p) ? p.Text(4) : null;

    /// <summary>
    /// Gives null unless values 4, 5 and 6 are all numeric.
    /// </summary>
    public Vector3? Vector(string name) =>
        m_Entries.TryGetValue(name, out var p) && p.Double(4) is { } x && p.Double(5) is { } y && p.Double(6) is { } z
            ? new Vector3((float)x, (float)y, (float)z)
            : null;
}
