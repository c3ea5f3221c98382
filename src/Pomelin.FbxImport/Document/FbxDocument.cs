namespace Pomelin.FbxImport.Document;

/// <summary>One object of the file's "Objects" section: its id, record name ("Model", "Geometry", "Deformer"...),
/// name without the class part, sub-class ("Mesh", "LimbNode", "Skin", "Cluster", "BlendShapeChannel"...) and record.</summary>
internal sealed record FbxObject(long Id, string Kind, string Name, string SubClass, FbxElement Element);

/// <summary>
/// An FBX file read as its objects and the connections between them (object to object, or to a property of an
/// object), which is how FBX tells what belongs to what: a geometry to its model, a skin to its geometry, a cluster
/// to its skin and its bone.
/// </summary>
internal sealed class FbxDocument
{
    /// <summary>The scene's root: what is connected to it is at the top of the node tree.</summary>
    public const long RootId = 0;

    private readonly Dictionary<long, FbxObject> m_Objects = new();
    private readonly List<FbxObject> m_InFileOrder = new();
    private readonly Dictionary<long, List<(FbxObject Source, string? Property)>> m_Sources = new();
    private readonly Dictionary<long, List<FbxObject>> m_Destinations = new();

    private FbxDocument(FbxElement root)
    {
        Root = root;
        foreach (var element in root.Child("Objects")?.Children ?? Array.Empty<FbxElement>())
        {
            if (element.Long(0) is { } id)
            {
                // As the native reader does: a repeated id stands for its last object.
                m_Objects[id] = new FbxObject(id, element.Name, PlainName(element.Text(1) ?? ""), element.Text(2) ?? "", element);
                m_InFileOrder.Add(m_Objects[id]);
            }
        }
        foreach (var c in root.Child("Connections")?.ChildrenNamed("C") ?? Array.Empty<FbxElement>())
        {
            if (c.Text(0) is not ("OO" or "OP") || c.Long(1) is not { } source || c.Long(2) is not { } destination ||
                !m_Objects.TryGetValue(source, out var from) || (destination != RootId && !m_Objects.ContainsKey(destination)))
            {
                continue;
            }
            Add(m_Sources, destination, (from, c.Text(0) == "OP" ? c.Text(3) : null));
            if (m_Objects.TryGetValue(destination, out var to))
            {
                Add(m_Destinations, source, to);
            }
        }
    }

    public FbxElement Root { get; }

    public static FbxDocument Read(byte[] bytes) =>
        new(FbxBinaryReader.IsBinary(bytes) ? FbxBinaryReader.Read(bytes) : FbxAsciiReader.Read(bytes));

    public FbxObject? Find(long id) => m_Objects.GetValueOrDefault(id);

    /// <summary>
    /// The objects linked to <paramref name="id"/> object to object (its child models, its geometry, its deformers),
    /// in the file's order, of one record name.
    /// </summary>
    public IEnumerable<FbxObject> PartsOf(long id, string kind) =>
        (m_Sources.GetValueOrDefault(id) ?? new()).Where(s => s.Property is null && s.Source.Kind == kind).Select(s => s.Source);

    /// <summary>The models below <paramref name="id"/> in the node tree, in the file's order.</summary>
    public IEnumerable<FbxObject> ChildModelsOf(long id) => PartsOf(id, "Model");

    /// <summary>The objects linked to a property of <paramref name="id"/> ("Lcl Rotation", "d|X"...), with that property.</summary>
    public IEnumerable<(FbxObject Source, string Property)> PropertyLinksOf(long id) =>
        (m_Sources.GetValueOrDefault(id) ?? new()).Where(s => s.Property is not null).Select(s => (s.Source, s.Property!));

    /// <summary>The objects <paramref name="id"/> is connected to, in the file's order.</summary>
    public IEnumerable<FbxObject> DestinationsOf(long id, string? kind = null) =>
        (m_Destinations.GetValueOrDefault(id) ?? new()).Where(o => kind is null || o.Kind == kind);

    /// <summary>Every object, in the file's order.</summary>
    public IEnumerable<FbxObject> Objects => m_InFileOrder.Where(o => ReferenceEquals(m_Objects[o.Id], o));

    // Binary files write "name\0\x01Class", ASCII files "Class::name"; the native reader names nodes by the name part.
    private static string PlainName(string stored)
    {
        var binary = stored.IndexOf("\0\u0001", StringComparison.Ordinal);
        if (binary >= 0)
        {
            return stored[..binary];
        }
        var ascii = stored.IndexOf("::", StringComparison.Ordinal);
        return ascii >= 0 ? stored[(ascii + 2)..] : stored;
    }

    private static void Add<T>(Dictionary<long, List<T>> map, long key, T value)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = new List<T>();
        }
        list.Add(value);
    }
}
