using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>
/// Builds a model's object tree for the mappers. As text: one object per line, one leading space per level below the
/// root, and " (null)" after a name the importer did not read as a bone.
/// </summary>
public sealed class Skeleton
{
    private Skeleton(Transform root, Dictionary<Transform, bool> objects)
    {
        Root = root;
        Objects = objects;
    }

    public Transform Root { get; }

    public Dictionary<Transform, bool> Objects { get; }

    public HumanoidMapperContext Context => new(Root, Objects);

    public static Skeleton FromText(string text)
    {
        var root = new GameObject("Model").Transform;
        var objects = new Dictionary<Transform, bool>();
        var parents = new List<Transform> { root };
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.Trim().Length == 0)
            {
                continue;
            }
            var depth = line.Length - line.TrimStart(' ').Length;
            var name = line.Trim();
            var isBone = !name.EndsWith(" (null)", StringComparison.Ordinal);
            name = isBone ? name : name[..^" (null)".Length];
            var t = new GameObject(name).Transform;
            t.SetParent(parents[depth], worldPositionStays: false);
            objects[t] = isBone;
            parents.RemoveRange(depth + 1, parents.Count - depth - 1);
            parents.Add(t);
        }
        return new Skeleton(root, objects);
    }

    /// <summary>The node tree of an imported model, with the importer's bone flags.</summary>
    public static Skeleton FromModel(ModelDescription model)
    {
        var root = new GameObject("Model").Transform;
        var objects = new Dictionary<Transform, bool>();
        void Make(int index, Transform parent)
        {
            var node = model.Nodes[index];
            var t = new GameObject(node.Name).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = node.LocalPosition;
            t.LocalRotation = node.LocalRotation;
            t.LocalScale = node.LocalScale;
            objects[t] = node.IsBone;
            foreach (var child in node.Children)
            {
                Make(child, t);
            }
        }
        foreach (var index in model.RootNodes)
        {
            Make(index, root);
        }
        return new Skeleton(root, objects);
    }

    public Transform Find(string name) =>
        HumanoidMapperContext.Descendants(Root).First(t => t.Name == name);
}
