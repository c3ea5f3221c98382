using System.Buffers.Binary;
using System.Text;

namespace Pomelin.Import.Tests;

/// <summary>
/// Mutates the real files (bit flips, truncations, GLB length fields, numbers in the JSON) with a fixed seed and a
/// bounded number of cases per file. Every case must load or be refused with our exception, within a time-out.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private const int Seed = 20240611;
    private const int CasesPerFile = 60;
    // Only a hang should run out of it, not a slow import on a loaded machine.
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(60);

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fuzz-").FullName;

    [AssetTheory]
    [InlineData("gltf/robot.glb")]
    [InlineData("gltf/sphere-collider.gltf")]
    [InlineData("vrm/material.vrm")]
    [InlineData("vrm/expression_migration.vrm")]
    [InlineData("vrm/simple_morph.vrm")]
    [InlineData("vrm/debug_robot.vrm")]
    [InlineData("vrm/basic_armature_vrm1.vrm")]
    [InlineData("vrm/in_minimal.vrm")]
    [InlineData("fbx/maya_human_ik_7400_binary.fbx")]
    public async Task Mutated_files_load_or_are_refused_cleanly(string file)
    {
        var source = SharedAssets.PathOf(file);
        // Satellite buffers travel with their glTF so that the mutation, not a missing file, is what is tested.
        foreach (var bin in Directory.EnumerateFiles(Path.GetDirectoryName(source)!, "*.bin"))
        {
            File.Copy(bin, Path.Combine(m_Folder, Path.GetFileName(bin)), overwrite: true);
        }
        var original = await File.ReadAllBytesAsync(source);
        var seed = SeedOf(file);
        var random = new Random(seed);
        var failures = new List<string>();
        for (var i = 0; i < CasesPerFile; i++)
        {
            var (kind, bytes) = Mutate(original, random, i);
            var path = Path.Combine(m_Folder, $"case{i}{Path.GetExtension(file)}");
            await File.WriteAllBytesAsync(path, bytes);
            var outcome = await ImportOutcome.Of(path, s_Timeout, new Pomelin.Engine.Import.ModelImportOptions { TemporaryFolder = m_Folder });
            if (!outcome.IsClean)
            {
                failures.Add($"case {i} ({kind}): {outcome.Describe()}");
            }
            File.Delete(path);
        }

        Assert.True(failures.Count == 0, $"{file} with seed {seed}:\n" + string.Join("\n", failures));
    }

    // FNV-1a of the UTF-8 name: the same in every process (string hashes are not), so a failure can be replayed.
    internal static int SeedOf(string file)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(file))
        {
            hash = (hash ^ b) * 16777619u;
        }
        return (int)((hash ^ Seed) & 0x7fffffff);
    }

    internal static (string Kind, byte[] Bytes) Mutate(byte[] original, Random random, int index)
    {
        var bytes = (byte[])original.Clone();
        switch (index % 4)
        {
            case 0:
            {
                var flips = random.Next(1, 16);
                for (var f = 0; f < flips; f++)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] ^= (byte)(1 << random.Next(8));
                }
                return ($"{flips} bit flips", bytes);
            }
            case 1:
            {
                var length = random.Next(bytes.Length);
                return ($"truncated to {length}", bytes[..length]);
            }
            case 2 when bytes.Length >= 28 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == 0x46546C67:
            {
                // GLB header length (8), JSON chunk length (12) or BIN chunk length (after the JSON chunk).
                var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
                var fields = new List<long> { 8, 12 };
                if (20 + jsonLength + 8 <= bytes.Length)
                {
                    fields.Add(20 + jsonLength);
                }
                var field = (int)fields[random.Next(fields.Count)];
                var value = random.Next(3) switch { 0 => uint.MaxValue, 1 => (uint)random.Next(), _ => 0u };
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(field), value);
                return ($"length field at {field} set to {value}", bytes);
            }
            default:
            {
                // A number inside the JSON (an index, count, offset or length) replaced by a huge or negative one.
                var text = Encoding.Latin1.GetString(bytes);
                var digits = Enumerable.Range(0, text.Length).Where(i => char.IsAsciiDigit(text[i]) && (i == 0 || !char.IsAsciiDigit(text[i - 1]))).ToArray();
                if (digits.Length == 0)
                {
                    return ("unchanged", bytes);
                }
                var start = digits[random.Next(Math.Min(digits.Length, 4000))];
                var end = start;
                while (end < text.Length && char.IsAsciiDigit(text[end]))
                {
                    end++;
                }
                var replacement = random.Next(3) switch { 0 => "4294967295", 1 => "99999999", _ => "1" };
                var mutated = text[..start] + replacement.PadRight(end - start)[..Math.Max(end - start, replacement.Length)] + text[end..];
                return ($"number at {start} set to {replacement}", Encoding.Latin1.GetBytes(mutated));
            }
        }
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
