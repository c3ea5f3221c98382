using System.Text.Json;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Checks the node tree, the scenes and the skins of a glTF document from its JSON, before any library reads it:
/// the node count, every index, one parent per node, no loops, the depth limit, scene roots at the top and the
/// joints of a skin in one tree. A hostile tree (a chain of 50,000 nodes, a node that is its own child) is refused
/// with a reason; the work is one pass over each list with a stack of our own, so it grows with the size of the
/// file and never recurses.
/// </summary>
internal static class GltfStructureCheck
{
    // How many nodes are walked between two looks at the cancellation token.
    private const int CancelCheckInterval = 1024;

    public static NodeTree Check(JsonElement json, ImportLimits limits, CancellationToken cancel)
    {
        // Counted before anything is allocated for them.
        var nodeCount = JsonRead.ArrayLength(json, "nodes");
        if (nodeCount > limits.MaxNodes)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"The model has {nodeCount} nodes, more than the limit of {limits.MaxNodes}.");
        }
        var nodes = Entries(json, "nodes", "node");
        var parents = new int[nodes.Length];
        Array.Fill(parents, -1);
        var children = new int[nodes.Length][];
        for (var i = 0; i < nodes.Length; i++)
        {
            CheckCancel(i, cancel);
            children[i] = Indices(nodes[i], "children", nodes.Length, $"Node {i} child");
            foreach (var c in children[i])
            {
                if (c == i)
                {
                    throw Invalid($"node {i} is its own child");
                }
                if (parents[c] == i)
                {
                    throw Invalid($"node {c} is listed twice among the children of node {i}");
                }
                if (parents[c] >= 0)
                {
                    throw Invalid($"node {c} has two parents, nodes {parents[c]} and {i}");
                }
                parents[c] = i;
            }
        }
        var tops = WalkFromTheTop(parents, children, limits, cancel);
        var roots = SceneRoots(json, parents);
        CheckSkins(json, tops);
        return new NodeTree(parents, children, roots);
    }

    /// <summary>
    /// Walks down from every parentless node, refusing a branch deeper than the limit, and gives each node the top
    /// node of its tree. With one parent per node, a node the walk never reaches lies on a loop or below one.
    /// </summary>
    private static int[] WalkFromTheTop(int[] parents, int[][] children, ImportLimits limits, CancellationToken cancel)
    {
        var count = parents.Length;
        var tops = new int[count];
        Array.Fill(tops, -1);
        var depths = new int[count];
        var stack = new Stack<int>();
        for (var i = 0; i < count; i++)
        {
            if (parents[i] < 0)
            {
                tops[i] = i;
                stack.Push(i);
            }
        }
        var reached = 0;
        while (stack.Count > 0)
        {
            CheckCancel(reached++, cancel);
            var node = stack.Pop();
            foreach (var child in children[node])
            {
                depths[child] = depths[node] + 1;
                if (depths[child] > limits.MaxNodeDepth)
                {
                    throw new ModelImportException(ImportFailureReason.LimitExceeded,
                        $"The node tree is more than {limits.MaxNodeDepth} levels deep.");
                }
                tops[child] = tops[node];
                stack.Push(child);
            }
        }
        var unreached = Array.IndexOf(tops, -1);
        if (unreached >= 0)
        {
            // Going up as many steps as there are nodes ends on the loop itself, whichever node we start from.
            var onLoop = unreached;
            for (var step = 0; step < count; step++)
            {
                onLoop = parents[onLoop];
            }
            throw Invalid($"node {onLoop} is part of a loop in the node tree");
        }
        return tops;
    }

    /// <summary>
    /// Checks every scene's nodes (each must be at the top) and gives those of the scene shown, the default one or
    /// else the first, without repeats.
    /// </summary>
    private static IReadOnlyList<int> SceneRoots(JsonElement json, int[] parents)
    {
        var scenes = Entries(json, "scenes", "scene");
        var shown = Math.Max(JsonRead.Index(json, "scene", scenes.Length, "The default scene", ImportFailureReason.InvalidGltf), 0);
        if (scenes.Length == 0)
        {
            return Enumerable.Range(0, parents.Length).Where(i => parents[i] < 0).ToArray();
        }
        var roots = new List<int>();
        for (var s = 0; s < scenes.Length; s++)
        {
            var seen = new HashSet<int>();
            foreach (var root in Indices(scenes[s], "nodes", parents.Length, $"Scene {s} node"))
            {
                if (parents[root] >= 0)
                {
                    throw Invalid($"node {root} of scene {s} is a child of node {parents[root]}");
                }
                if (s == shown && seen.Add(root))
                {
                    roots.Add(root);
                }
            }
        }
        return roots;
    }

    /// <summary>Every skin needs joints, all in one node tree; its skeleton, when given, must be a node.</summary>
    private static void CheckSkins(JsonElement json, int[] tops)
    {
        var skins = Entries(json, "skins", "skin");
        for (var s = 0; s < skins.Length; s++)
        {
            var joints = Indices(skins[s], "joints", tops.Length, $"Skin {s} joint");
            if (joints.Length == 0)
            {
                throw Invalid($"skin {s} has no joints");
            }
            foreach (var joint in joints)
            {
                if (tops[joint] != tops[joints[0]])
                {
                    throw Invalid($"the joints {joints[0]} and {joint} of skin {s} lie in different node trees");
                }
            }
            JsonRead.Index(skins[s], "skeleton", tops.Length, $"Skin {s} skeleton", ImportFailureReason.InvalidGltf);
        }
    }

    /// <summary>A top-level list of objects: absent reads as empty, anything else is refused.</summary>
    private static JsonElement[] Entries(JsonElement json, string name, string what) =>
        List(json, name, "The document", (entry, i) =>
            entry.ValueKind == JsonValueKind.Object ? entry : throw Invalid($"{what} {i} is not an object"));

    /// <summary>A list of indices into a list of <paramref name="count"/>: absent reads as empty, anything else is refused.</summary>
    private static int[] Indices(JsonElement owner, string name, int count, string what) =>
        List(owner, name, what, (item, _) => JsonRead.CheckIndex(item, count, what, ImportFailureReason.InvalidGltf));

    private static T[] List<T>(JsonElement owner, string name, string what, Func<JsonElement, int, T> read)
    {
        if (!owner.TryGetProperty(name, out var list))
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Invalid($"{what}: \"{name}\" is not a list");
        }
        var items = new T[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            items[i] = read(item, i);
            i++;
        }
        return items;
    }

    private static void CheckCancel(int done, CancellationToken cancel)
    {
        if (done % CancelCheckInterval == 0)
        {
            cancel.ThrowIfCancellationRequested();
        }
    }

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, "Invalid node data: " + message + ".");
}
