using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;
using Pomelin.Import.Tests.Gltf;

namespace Pomelin.Import.Tests;

/// <summary>
/// A thousand seeded mutations of three real files (a glTF, a GLB and a VRM), run in parallel: the byte mutations of
/// <see cref="FuzzTests"/> and mutations of the structure (huge counts, deep chains, loops, huge image headers).
/// Every case loads or is refused within its time-out, and none crashes; a failure names the case's seed and round,
/// which replay it through <see cref="Mutate"/>.
/// </summary>
public sealed class HostileFuzzTests : IDisposable
{
    private const int Cases = 1000;

    private static readonly string[] s_Files = ["gltf/sphere-collider.gltf", "gltf/robot.glb", "vrm/debug_robot.vrm"];

    // Only a hang should run out of it; the whole run takes well under a minute.
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(30);

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-hostile-fuzz-").FullName;

    [AssetFact]
    public async Task A_thousand_mutations_of_real_files_load_or_are_refused_in_time()
    {
        var originals = s_Files.ToDictionary(f => f, f => File.ReadAllBytes(SharedAssets.PathOf(f)));
        // The glTF's buffer travels with it, unchanged, so that the mutation and not a missing file is what is tested.
        foreach (var bin in Directory.EnumerateFiles(SharedAssets.PathOf("gltf"), "*.bin"))
        {
            File.Copy(bin, Path.Combine(m_Folder, Path.GetFileName(bin)));
        }
        var failures = new ConcurrentBag<string>();

        await Parallel.ForEachAsync(Enumerable.Range(0, Cases), async (i, _) =>
        {
            var file = s_Files[i % s_Files.Length];
            var round = i / s_Files.Length;
            var seed = FuzzTests.SeedOf(file) ^ i;
            var (kind, bytes) = Mutate(originals[file], new Random(seed), round);
            var path = Path.Combine(m_Folder, $"case{i}{Path.GetExtension(file)}");
            await File.WriteAllBytesAsync(path, bytes);
            var outcome = await ImportOutcome.Of(path, s_Timeout, new ModelImportOptions { TemporaryFolder = m_Folder });
            if (!outcome.IsClean)
            {
                failures.Add($"case {i}: {file}, seed {seed}, round {round} ({kind}): {outcome.Describe()}");
            }
            File.Delete(path);
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    /// <summary>One mutation of a file: rounds 0 to 3 of eight change bytes, rounds 4 to 7 the structure.</summary>
    internal static (string Kind, byte[] Bytes) Mutate(byte[] original, Random random, int round) => (round % 8) switch
    {
        4 => Restructure(original, (json, _) => HugeCount(json, random)),
        5 => Restructure(original, (json, _) => DeepChain(json, random)),
        6 => Restructure(original, (json, _) => Loop(json, random)),
        7 => Restructure(original, (json, bin) => HugeImageHeader(json, bin, random)),
        var bytes => FuzzTests.Mutate(original, random, bytes),
    };

    private static (string, byte[]) Restructure(byte[] original, Func<JsonObject, byte[], string> change)
    {
        var glb = GlbFile.IsGlb(original);
        var (json, bin) = glb ? GlbFile.Read(original) : ((JsonObject)JsonNode.Parse(original)!, []);
        var kind = change(json, bin);
        return (kind, glb ? GlbFile.Write(json, bin) : Encoding.UTF8.GetBytes(json.ToJsonString()));
    }

    private static string HugeCount(JsonObject json, Random random)
    {
        var accessors = Existing(json, "accessors");
        switch (random.Next(4))
        {
            case 0 when accessors.Count > 0:
            {
                var count = Pick(random, int.MaxValue, 16_777_217, 8_388_609, 2_000_000, -1, 0);
                var index = random.Next(accessors.Count);
                accessors[index]!["count"] = count;
                return $"accessor {index} count {count}";
            }
            case 1 when Existing(json, "bufferViews").Count > 0:
            {
                var views = Existing(json, "bufferViews");
                var length = Pick(random, int.MaxValue, uint.MaxValue, 0L, 1L);
                var index = random.Next(views.Count);
                views[index]!["byteLength"] = length;
                return $"buffer view {index} length {length}";
            }
            case 2:
            {
                // Zeros without a buffer: a large accessor costs nothing in the file.
                var count = Pick(random, 16_777_216, 8_388_608, 1_000_000);
                accessors = Array(json, "accessors");
                accessors.Add(new JsonObject
                {
                    ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(0, 0, 0),
                });
                foreach (var primitive in Existing(json, "meshes").SelectMany(m => Existing(m!.AsObject(), "primitives")).Select(p => p!.AsObject()))
                {
                    primitive["attributes"] = new JsonObject { ["POSITION"] = accessors.Count - 1 };
                    primitive.Remove("indices");
                    primitive.Remove("targets");
                }
                return $"every mesh on a zero accessor of {count}";
            }
            default:
            {
                var added = Pick(random, 65_537, 60_000);
                var nodes = Array(json, "nodes");
                for (var n = 0; n < added; n++)
                {
                    nodes.Add(new JsonObject());
                }
                return $"{added} more nodes";
            }
        }
    }

    private static string DeepChain(JsonObject json, Random random)
    {
        var nodes = Array(json, "nodes");
        var length = Pick(random, 200, 256, 257, 1_000, 50_000);
        var head = nodes.Count;
        for (var n = 0; n < length; n++)
        {
            nodes.Add(n + 1 < length ? new JsonObject { ["children"] = new JsonArray(head + n + 1) } : new JsonObject());
        }
        if (head > 0)
        {
            // Below an existing node, which may itself sit deep in the tree.
            var parent = nodes[random.Next(head)]!.AsObject();
            Array(parent, "children").Add(head);
        }
        return $"a chain of {length} nodes";
    }

    private static string Loop(JsonObject json, Random random)
    {
        var nodes = Array(json, "nodes");
        var count = nodes.Count;
        switch (random.Next(3))
        {
            case 0 when count > 0:
            {
                var node = random.Next(count);
                Array(nodes[node]!.AsObject(), "children").Add(node);
                return $"node {node} its own child";
            }
            case 1 when count > 1:
            {
                // A loop when the child is an ancestor, a second parent otherwise (or a scene root made a child).
                var (parent, child) = (random.Next(count), random.Next(count));
                Array(nodes[parent]!.AsObject(), "children").Add(child);
                return $"node {child} also a child of node {parent}";
            }
            default:
            {
                // Three new nodes in a ring, all joints of a skin: the shape that spun for ever.
                for (var n = 0; n < 3; n++)
                {
                    nodes.Add(new JsonObject { ["children"] = new JsonArray(count + (n + 1) % 3) });
                }
                Array(json, "skins").Add(new JsonObject { ["joints"] = new JsonArray(count, count + 1, count + 2), ["skeleton"] = count });
                return "a ring of three nodes as a skin";
            }
        }
    }

    private static string HugeImageHeader(JsonObject json, byte[] bin, Random random)
    {
        var (width, height) = Pick(random, (65_535, 65_535), (int.MaxValue, 1), (100_000, 1_000), (8_193, 8_193), (4_096, 4_096), (0, 0));
        var embedded = Existing(json, "images").Select(i => (int?)i!["bufferView"]).Where(v => v is not null).ToArray();
        if (embedded.Length > 0 && random.Next(2) == 0)
        {
            var view = Existing(json, "bufferViews")[embedded[random.Next(embedded.Length)]!.Value]!;
            var at = (int?)view["byteOffset"] ?? 0;
            // Width and height follow the 8-byte signature and the IHDR chunk's length and type.
            if (at + 24 <= bin.Length)
            {
                BinaryPrimitives.WriteInt32BigEndian(bin.AsSpan(at + 16), width);
                BinaryPrimitives.WriteInt32BigEndian(bin.AsSpan(at + 20), height);
                return $"an embedded image claiming {width}x{height}";
            }
        }
        var images = Array(json, "images");
        images.Add(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(PngHeader(width, height)) });
        Array(json, "textures").Add(new JsonObject { ["source"] = images.Count - 1 });
        return $"an added image claiming {width}x{height}";
    }

    /// <summary>A PNG whose header claims the size and whose image data is empty: decoding it fails, reading its size does not.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var png = new byte[8 + 25 + 12 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8; // bit depth
        png[25] = 6; // RGBA
        "IDAT"u8.CopyTo(png.AsSpan(37));
        "IEND"u8.CopyTo(png.AsSpan(49));
        return png;
    }

    /// <summary>The list, added to the owner when it has none.</summary>
    private static JsonArray Array(JsonObject owner, string name) => owner[name] as JsonArray ?? (JsonArray)(owner[name] = new JsonArray());

    /// <summary>The list, or an empty one that is not added.</summary>
    private static JsonArray Existing(JsonObject owner, string name) => owner[name] as JsonArray ?? [];

    private static T Pick<T>(Random random, params T[] choices) => choices[random.Next(choices.Length)];

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
