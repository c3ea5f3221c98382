using Pomelin.Engine.Animation;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Bundles;

/// <summary>Bundles for tests: a well-formed motion bundle from the builder, and raw archives that break its rules.</summary>
internal static class BundleFixtures
{
    public const string MotionObjectJson = """[{"prefabName":"Guitar","isOutside":false,"bonePosition":18}]""";
    public static readonly byte[] ClipBytes = AnimationClipFile.Write(new AnimationClip("guitar_play", 2.5f));
    public static readonly byte[] ModelBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();

    /// <summary>A motion bundle with a clip, its prop list, a prop model and a texture; <paramref name="tag"/> tells versions apart.</summary>
    public static BundleBuilder MotionBundle(string tag = "v1") =>
        new BundleBuilder("guitar-" + tag)
            .Add("guitar_play", BundleAssetKind.HumanoidClip, "clips/guitar_play.clip", ClipBytes)
            .AddText("MotionObject", "MotionObject.json", MotionObjectJson)
            .Add("Guitar", BundleAssetKind.Model, "models/Guitar.glb", ModelBytes)
            .Add("Label", BundleAssetKind.Texture, "textures/label.png", TwoByTwoPng())
            .AddText("Tag", "tag.txt", tag);

    public static byte[] TwoByTwoPng()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 1, new Color32(0, 0, 255, 255));
        return texture.EncodeToPng();
    }

    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>One asset of a hand-made manifest; size and hash default to those of <paramref name="Bytes"/>.</summary>
    public sealed record ListedAsset(string Path, byte[] Bytes, string Kind = "text", long? Size = null, string? Sha256 = null)
    {
        public string Name { get; init; } = Path;
    }

    public static string ManifestJson(params ListedAsset[] assets) => JsonConvert.SerializeObject(new
    {
        formatVersion = 1,
        name = "hand-made",
        assets = assets.Select(a => new
        {
            name = a.Name,
            kind = a.Kind,
            path = a.Path,
            size = a.Size ?? a.Bytes.LongLength,
            sha256 = a.Sha256 ?? Convert.ToHexStringLower(SHA256.HashData(a.Bytes)),
        }),
    });

    /// <summary>A ZIP with exactly these entries, in this order, whatever their names.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries) => Zip(CompressionLevel.Optimal, entries);

    public static byte[] Zip(CompressionLevel level, params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>A ZIP whose manifest lists <paramref name="listed"/>, holding them and then <paramref name="extra"/> entries.</summary>
    public static byte[] ZipWithManifest(ListedAsset[] listed, params (string Name, byte[] Bytes)[] extra) =>
        Zip([
            ("manifest.json", Encoding.UTF8.GetBytes(ManifestJson(listed))),
            .. listed.Select(a => (a.Path, a.Bytes)),
            .. extra,
        ]);

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
