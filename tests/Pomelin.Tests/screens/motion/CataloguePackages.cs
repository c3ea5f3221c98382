/*
 * Puts motion packages into a fake web service's catalogue for tests to load. Serve registers the
 * files a package points at while it builds the package's JSON, and adds the package to the
 * catalogue last, when it is complete. Motion makes the package's own motions and those of its
 * locomotion set alike; the two differ in category, 0 against 1, and in how their ids are formed.
 * File names come from the ids, so two packages with one id would share names.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.TestServers.WebApp;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// Motion packages in the fake service's catalogue: each motion in a bundle of its own holding a built-in clip, a
/// thumbnail picture of its own colour (or an address that serves nothing), and optionally a locomotion set.
/// </summary>
public static class CataloguePackages
{
    /// <summary>
    /// The index counts from 0: package "p" and index 2 give "p-motion-2".
    /// </summary>
    public static string MotionId(string packageId, int i) => $"{packageId}-motion-{i}";

    public static string LocomotionId(string packageId, string kind) => $"{packageId}-{kind}";

    /// <param name="locomotionKinds">The kinds of the set's motions; none for a package without a set.</param>
    public static void Serve(FakeWebService service, string id, string name, long createdAt, int motionCount,
        string[]? locomotionKinds = null, byte thumbnailRed = 200, bool thumbnailMissing = false)
    {
        var thumbnail = $"{id}-thumb.png";
        // The package carries the thumbnail's address either way; skipping AddFile alone makes the
        // missing case.
        if (!thumbnailMissing)
        {
            service.AddFile(thumbnail, Picture(thumbnailRed));
        }
        var motions = new JsonArray();
        for (var i = 0; i < motionCount; i++)
        {
            // Kinds alternate from the first motion: three motions are short, long, short.
            motions.Add(Motion(service, MotionId(id, i), 0, i % 2 == 0 ? "short" : "long"));
        }
        var package = new JsonObject
        {
            ["id"] = id,
            ["name"] = new JsonObject { ["en"] = name, ["ja"] = name + "（日本語）" },
            ["thumbnail"] = service.FileUrl(thumbnail),
            ["icon"] = "",
            ["consumptionPoint"] = 0,
            ["hasBonus"] = locomotionKinds is not null,
            ["createdAt"] = createdAt,
            ["motions"] = motions,
        };
        // Null and empty differ: an empty array still gives hasBonus true and a set, one without
        // motions.
        if (locomotionKinds is not null)
        {
            package["locomotionSet"] = new JsonObject
            {
                ["id"] = id + "-set",
                ["type"] = 0,
                ["name"] = new JsonObject { ["en"] = name + " walk", ["ja"] = name + "の歩き" },
                ["icon"] = "",
                ["motions"] = new JsonArray(locomotionKinds.Select(k => (JsonNode)Motion(service, LocomotionId(id, k), 1, k)).ToArray()),
            };
        }
        service.CatalogueMotionPackages.Add(package);
    }

    private static JsonObject Motion(FakeWebService service, string motionId, int category, string kind)
    {
        // Hyphens become underscores, so "p-motion-0" gives "clip_p_motion_0". The bundle entry
        // and animationClipName must carry the same name.
        var clipName = "clip_" + motionId.Replace('-', '_');
        var clip = File.ReadAllBytes(RepositoryContent.File("Motions/Normal/human_jump.clip"));
        var bundle = new BundleBuilder(motionId).Add(clipName, BundleAssetKind.HumanoidClip, "clips/" + clipName + ".clip", clip);
        service.AddFile(motionId + ".bundle", bundle.ToBytes());
        return new JsonObject
        {
            ["id"] = motionId, ["category"] = category, ["kind"] = kind, ["animationClipName"] = clipName, ["name"] = motionId,
            ["icon"] = "", ["asset"] = service.FileUrl(motionId + ".bundle"), ["assetVersion"] = 1, ["isLoop"] = false,
        };
    }

    private static byte[] Picture(byte red)
    {
        var picture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                picture.SetPixel(x, y, new Color32(red, 80, 40, 255));
            }
        }
        return picture.EncodeToPng();
    }
}
