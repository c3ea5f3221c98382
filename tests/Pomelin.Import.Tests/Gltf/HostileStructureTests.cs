using System.Text.Json.Nodes;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>
/// Hostile node trees, skins and springs, generated here, through the engine's import on the main thread: each is
/// refused with its reason, or loads, within a deadline. Before the tree was checked on its own, the chains
/// overflowed the stack or took minutes, the loops spun for ever, and the large trees took minutes to hours.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileStructureTests : IDisposable
{
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(60);

    private static readonly Dictionary<string, (Func<GltfFixture> Make, ImportFailureReason Reason, string Message)> s_Refused = new()
    {
        ["a chain of 10,000 nodes"] = (() => Chain(10_000), ImportFailureReason.LimitExceeded, "more than 256 levels deep"),
        ["a chain of 20,000 nodes"] = (() => Chain(20_000), ImportFailureReason.LimitExceeded, "more than 256 levels deep"),
        ["a chain of 50,000 nodes, about 1 MB"] = (() => Chain(50_000), ImportFailureReason.LimitExceeded, "more than 256 levels deep"),
        ["more nodes than the limit"] = (() => Nodes(65_537, _ => new JsonObject()), ImportFailureReason.LimitExceeded, "65537 nodes"),
        ["a node that is its own child and its skin's joint (79 bytes)"] = (() => Skinned(Nodes(1, _ => Children(0)), 0),
            ImportFailureReason.InvalidGltf, "node 0 is its own child"),
        ["two nodes that are each other's child and joints of a skin"] = (() => Skinned(Nodes(2, i => Children(1 - i)), 0, 1),
            ImportFailureReason.InvalidGltf, "part of a loop"),
        ["a loop of three nodes beside a root, the skin's skeleton on it"] = (() => WithSkeleton(Skinned(Nodes(4, i => i < 3 ? Children((i + 1) % 3) : new JsonObject()), 0, 1, 2), 1),
            ImportFailureReason.InvalidGltf, "part of a loop"),
        ["a node with two parents"] = (() => Nodes(3, i => i < 2 ? Children(2) : new JsonObject()), ImportFailureReason.InvalidGltf, "node 2 has two parents"),
        ["a scene root that is another node's child"] = (() => WithScene(Nodes(2, i => i == 0 ? Children(1) : new JsonObject()), 1),
            ImportFailureReason.InvalidGltf, "node 1 of scene 0 is a child of node 0"),
        ["the joints of one skin in two separate trees"] = (() => Skinned(Nodes(2, _ => new JsonObject()), 0, 1),
            ImportFailureReason.InvalidGltf, "lie in different node trees"),
        ["a skin without joints"] = (() => Skinned(Nodes(1, _ => new JsonObject())), ImportFailureReason.InvalidGltf, "skin 0 has no joints"),
        ["a child beyond the nodes"] = (() => Nodes(1, _ => Children(5)), ImportFailureReason.InvalidGltf, "refers to 5, but there are 1"),
        ["children that are not a list"] = (() => Nodes(1, _ => new JsonObject { ["children"] = 1 }), ImportFailureReason.InvalidGltf, "is not a list"),
        // Every node that draws a skinned mesh gets its own list of the skin's bones: 1,100 x 1,000 of them here.
        ["a skinned mesh drawn by 1,100 nodes with a skin of 1,000 joints"] = (() => SharedSkinnedMesh(1_100, 1_000),
            ImportFailureReason.LimitExceeded, "joints bound to skinned meshes"),
        // A VRM 0.x spring takes in every node below each of its roots.
        ["a VRM 0.x spring naming the root of 1,000 nodes 70 times"] = (() => Vrm0SpringOverStar(1_000, 70),
            ImportFailureReason.LimitExceeded, "spring-bone joints"),
    };

    private readonly HeadlessHost m_Host = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-structure-").FullName;

    public static TheoryData<string> RefusedCases() => new(s_Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Hostile_trees_and_skins_are_refused_with_their_reason(string name)
    {
        var (make, reason, message) = s_Refused[name];
        var path = make().Write(m_Folder);

        var import = m_Host.Start(() => ModelImporter.ImportAsync(path));
        m_Host.RunUntilReal(() => import.IsCompleted, s_Deadline);

        var e = Assert.Throws<ModelImportException>(() => import.GetAwaiter().GetResult());
        Assert.Equal(reason, e.Reason);
        Assert.Contains(message, e.Message);
    }

    // Within the limits, but the glTF library searched every node for each joint or mesh: hours for the skin.
    private static readonly Dictionary<string, (Func<GltfFixture> Make, int Nodes, int Skins)> s_Large = new()
    {
        ["a skin of 16,384 joints 256 levels down"] = (() => DeepSkin(256, 16_384), 256 + 16_384, 1),
        ["100,000 meshes under 65,536 nodes"] = (() => ManyMeshes(100_000, 65_536), 65_536, 0),
    };

    public static TheoryData<string> LargeCases() => new(s_Large.Keys);

    [Theory]
    [MemberData(nameof(LargeCases))]
    public void Large_trees_within_the_limits_load(string name)
    {
        var (make, nodes, skins) = s_Large[name];
        var path = make().Write(m_Folder);

        ModelDescription? model = null;
        m_Host.RunTaskReal(m_Host.Start(async () => model = await ModelImporter.ReadAsync(path)), s_Deadline);

        Assert.Equal(nodes, model!.Nodes.Count);
        Assert.Equal(skins, model.Skins.Count);
    }

    [Fact]
    public void Cancelling_an_import_ends_it_without_running_its_later_steps()
    {
        // A file the glTF library alone would have spent many minutes on, before any step could see the token.
        var path = DeepSkin(256, 16_384).Write(m_Folder);
        using var cancel = new CancellationTokenSource();
        var steps = new List<string>();
        var callbacks = new ModelImportCallbacks
        {
            StepStarted = step =>
            {
                steps.Add(step);
                cancel.Cancel();
                return null;
            },
        };

        var import = m_Host.Start(() => ModelImporter.ImportAsync(path, callbacks: callbacks, cancel: cancel.Token));
        m_Host.RunUntilReal(() => import.IsCompleted, s_Deadline);

        // The read steps run on without waiting for their reports, so a few of them may be done by the time the
        // main thread hears of the first; the build of engine objects, which waits for the main thread, never starts.
        Assert.True(import.IsCanceled, $"the import ended {import.Status}");
        Assert.Equal("LoadTextures", steps[0]);
        Assert.DoesNotContain(ModelImporter.BuildObjectsStep, steps);
    }

    private static GltfFixture Chain(int count) => Nodes(count, i => i + 1 < count ? Children(i + 1) : new JsonObject());

    private static GltfFixture Nodes(int count, Func<int, JsonObject> node)
    {
        var gltf = new GltfFixture();
        var nodes = gltf.Array("nodes");
        for (var i = 0; i < count; i++)
        {
            nodes.Add(node(i));
        }
        return gltf;
    }

    private static JsonObject Children(params int[] children) => new() { ["children"] = new JsonArray(children.Select(c => (JsonNode?)c).ToArray()) };

    private static GltfFixture Skinned(GltfFixture gltf, params int[] joints)
    {
        gltf.Array("skins").Add(new JsonObject { ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)j).ToArray()) });
        return gltf;
    }

    private static GltfFixture WithSkeleton(GltfFixture gltf, int skeleton)
    {
        gltf.Array("skins")[0]!["skeleton"] = skeleton;
        return gltf;
    }

    private static GltfFixture WithScene(GltfFixture gltf, params int[] roots)
    {
        gltf.Array("scenes").Add(new JsonObject { ["nodes"] = new JsonArray(roots.Select(r => (JsonNode?)r).ToArray()) });
        return gltf;
    }

    /// <summary>A chain <paramref name="depth"/> nodes deep; the joints hang from its last node, ahead of it in the list.</summary>
    private static GltfFixture DeepSkin(int depth, int joints)
    {
        // Parents after their children: the library's search for a node's parent went through all the nodes.
        var gltf = Nodes(joints + depth, i => i < joints ? new JsonObject()
            : i == joints ? Children(Enumerable.Range(0, joints).ToArray())
            : Children(i - 1));
        return Skinned(gltf, Enumerable.Range(0, joints).ToArray());
    }

    private static GltfFixture ManyMeshes(int meshes, int nodes)
    {
        var gltf = Nodes(nodes, i => new JsonObject { ["mesh"] = i });
        var positions = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0, 0, 1, 0);
        var list = gltf.Array("meshes");
        for (var i = 0; i < meshes; i++)
        {
            list.Add(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = positions } }) });
        }
        return gltf;
    }

    /// <summary>A root whose children are the skin's joints, and <paramref name="nodes"/> nodes that all draw one skinned triangle.</summary>
    private static GltfFixture SharedSkinnedMesh(int nodes, int joints)
    {
        var gltf = Nodes(1 + joints + nodes, i => i == 0 ? Children(Enumerable.Range(1, joints).ToArray())
            : i <= joints ? new JsonObject()
            : new JsonObject { ["mesh"] = 0, ["skin"] = 0 });
        var attributes = new JsonObject
        {
            ["POSITION"] = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0, 0, 1, 0),
            ["JOINTS_0"] = gltf.Floats("VEC4", 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0),
            ["WEIGHTS_0"] = gltf.Floats("VEC4", 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0),
        };
        gltf.Array("meshes").Add(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes }) });
        return Skinned(gltf, Enumerable.Range(1, joints).ToArray());
    }

    /// <summary>The smallest VRM 0.x humanoid, with a node of <paramref name="leaves"/> children named <paramref name="times"/> times as a spring root.</summary>
    private static GltfFixture Vrm0SpringOverStar(int leaves, int times)
    {
        var bones = HumanBoneNames.RequiredVrm0.Select(b => char.ToLowerInvariant(b.ToString()[0]) + b.ToString()[1..]).ToArray();
        var star = bones.Length;
        var gltf = Nodes(star + 1 + leaves, i => i < star ? new JsonObject { ["name"] = bones[i] }
            : i == star ? Children(Enumerable.Range(star + 1, leaves).ToArray())
            : new JsonObject());
        var humanBones = new JsonArray(bones.Select((b, i) => (JsonNode?)new JsonObject { ["bone"] = b, ["node"] = i }).ToArray());
        var springRoots = new JsonArray(Enumerable.Repeat(star, times).Select(n => (JsonNode?)n).ToArray());
        gltf.Json["extensionsUsed"] = new JsonArray("VRM");
        gltf.Json["extensions"] = new JsonObject
        {
            ["VRM"] = new JsonObject
            {
                ["humanoid"] = new JsonObject { ["humanBones"] = humanBones },
                ["secondaryAnimation"] = new JsonObject { ["boneGroups"] = new JsonArray(new JsonObject { ["bones"] = springRoots }) },
            },
        };
        return gltf;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }
}
