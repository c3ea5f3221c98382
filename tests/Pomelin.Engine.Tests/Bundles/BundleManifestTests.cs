/*
 * Checks the rules that BundleManifest.Parse applies to manifest JSON. The Manifest and Asset
 * helpers produce valid text by default, and a test changes one argument to bring in one fault.
 * The Refused table pairs such texts with the expected failure reason. The remaining tests cover
 * what must be accepted, and that a manifest written by the builder reads back equal.
 */
using Pomelin.Engine.Bundles;

namespace Pomelin.Engine.Tests.Bundles;

public sealed class BundleManifestTests
{
    /// <summary>
    /// Sixty-four hex digits have the form of a SHA-256 hash. Parse gets only the JSON text, so no
    /// content has to match it.
    /// </summary>
    private const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Version and name are pasted in as raw JSON, so a string name must bring its own quotes.
    /// </summary>
    private static string Manifest(string assets, string version = "1", string name = "\"b\"") =>
        $$"""{"formatVersion":{{version}},"name":{{name}},"assets":[{{assets}}]}""";

    /// <summary>
    /// Size is raw JSON, while the other values go inside quotes. A backslash therefore needs
    /// escaping for both C# and JSON: four in the source give one in the path.
    /// </summary>
    private static string Asset(string name = "a", string kind = "text", string path = "a.txt", string size = "0",
        string hash = Hash) =>
        $$"""{"name":"{{name}}","kind":"{{kind}}","path":"{{path}}","size":{{size}},"sha256":"{{hash}}"}""";

    /// <summary>
    /// Matching of kinds is exact, so Text fails where text passes. The upper-case hash is 64
    /// letters A, which is valid hex but in the wrong case. A size of -1 is invalid, whereas
    /// 999999999999 is a proper number over the limit and gets its own reason. In the last two
    /// rows, the first pair shares name and kind, and the second shares a path.
    /// </summary>
    public static TheoryData<string, BundleFailure> Refused => new()
    {
        { "this is not json {", BundleFailure.ManifestInvalid },
        { "null", BundleFailure.ManifestInvalid },
        { "[1, 2]", BundleFailure.ManifestInvalid },
        { """{"formatVersion":1,"name":"b"}""", BundleFailure.ManifestInvalid },
        { Manifest(Asset(), version: "2"), BundleFailure.UnsupportedFormatVersion },
        { Manifest(Asset(), name: "\"\""), BundleFailure.ManifestInvalid },
        { Manifest(Asset(kind: "script")), BundleFailure.ManifestInvalid },
        { Manifest(Asset(kind: "Text")), BundleFailure.ManifestInvalid },
        { Manifest(Asset(name: "")), BundleFailure.ManifestInvalid },
        { Manifest(Asset(hash: "xyz")), BundleFailure.ManifestInvalid },
        { Manifest(Asset(hash: Hash.ToUpperInvariant().Replace('0', 'A'))), BundleFailure.ManifestInvalid },
        { Manifest(Asset(size: "-1")), BundleFailure.ManifestInvalid },
        { Manifest(Asset(size: "999999999999")), BundleFailure.EntryTooLarge },
        { Manifest(Asset(path: "../escape.txt")), BundleFailure.UnsafeEntryPath },
        { Manifest(Asset(path: "/etc/passwd")), BundleFailure.UnsafeEntryPath },
        { Manifest(Asset(path: "a\\\\b.txt")), BundleFailure.UnsafeEntryPath },
        { Manifest(Asset(path: "manifest.json")), BundleFailure.ManifestInvalid },
        { Manifest(Asset() + "," + Asset(path: "other.txt")), BundleFailure.ManifestInvalid },
        { Manifest(Asset() + "," + Asset(name: "b")), BundleFailure.ManifestInvalid },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Faulty_manifest_is_refused_with_its_reason(string json, BundleFailure reason)
    {
        var failure = Assert.Throws<BundleException>(() => BundleManifest.Parse(json));

        Assert.Equal(reason, failure.Reason);
        Assert.False(string.IsNullOrWhiteSpace(failure.Message));
    }

    [Fact]
    public void Same_name_under_two_kinds_and_unknown_keys_are_accepted()
    {
        // The replacement puts an unknown key in front of formatVersion. The two assets need
        // different paths, because a shared path is refused even when the kinds differ.
        var json = Manifest(Asset() + "," + Asset(kind: "humanoidClip", path: "a.clip")).Replace("\"formatVersion\"",
            "\"comment\":\"made by hand\",\"formatVersion\"");

        var manifest = BundleManifest.Parse(json);

        Assert.Equal(2, manifest.Assets.Count);
        Assert.Equal("a.clip", manifest.Find("a", BundleAssetKind.HumanoidClip)!.Path);
        Assert.Equal("a.txt", manifest.Find("a", BundleAssetKind.Text)!.Path);
    }

    [Fact]
    public void Written_manifest_reads_back_the_same()
    {
        var manifest = new BundleBuilder("round").Add("c", BundleAssetKind.SceneDescription, "s/c.scene", [1, 2, 3])
            .Add("d", BundleAssetKind.Audio, "d.wav", [4]).BuildManifest();

        var read = BundleManifest.Parse(manifest.ToJson());

        Assert.Equal("round", read.Name);
        // The lists are compared item by item, so order, path, size and hash must all survive the
        // round trip.
        Assert.Equal(manifest.Assets, read.Assets);
        Assert.Contains("\"sceneDescription\"", manifest.ToJson());
    }
}
