using Pomelin.Engine;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// What a mapper sees of one import: the model's root object and, for every object the importer built, whether it
/// read that object as a bone.
/// </summary>
public sealed class HumanoidMapperContext
{
    private readonly IReadOnlyDictionary<Transform, bool> m_ImportedObjects;

    public HumanoidMapperContext(Transform root, IReadOnlyDictionary<Transform, bool> importedObjects, bool showLoadingWarnings = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(importedObjects);
        Root = root;
        m_ImportedObjects = importedObjects;
        ShowLoadingWarnings = showLoadingWarnings;
    }

    public Transform Root { get; }

    /// <summary>Whether a failed search for a required bone is also written to the log as a warning.</summary>
    public bool ShowLoadingWarnings { get; }

    /// <summary>Whether the importer read the object as a bone; an object it did not build is an error of the search.</summary>
    public bool IsBone(Transform obj) =>
        m_ImportedObjects.TryGetValue(obj, out var isBone)
            ? isBone
            : throw new InvalidOperationException($"The object '{obj.Name}' is not part of the imported model.");

    /// <summary>The root's descendants, depth first with parents before their children; the root itself excluded.</summary>
    public static IEnumerable<Transform> Descendants(Transform root)
    {
        var pending = new Stack<Transform>();
        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            pending.Push(root.GetChild(i));
        }
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            yield return current;
            for (var i = current.ChildCount - 1; i >= 0; i--)
            {
                pending.Push(current.GetChild(i));
            }
        }
    }
}
