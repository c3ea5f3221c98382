/*
 * Builds a bundle in memory, hands it to the fake web service as a file and adds a catalogue entry
 * whose single motion points at that file. A test calls Serve before it opens the scene that reads
 * the catalogue.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Motion;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine.Bundles;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Avatar.Motion;

namespace Pomelin.Tests.Avatar.MotionDebug;

/// <summary>The catalogue package of the motion debug scene, served by the fake service with its bundle.</summary>
public static class GuitarPackage
{
    /// <summary>
    /// Names both the stored file and the motion's asset address, which must agree for the download
    /// to succeed; tests also count requests by it.
    /// </summary>
    public const string BundleFile = "guitar.bundle";

    private const string GuitarMotionId = "5e7a1d2c-0000-4000-8000-00000000a001";

    /// <summary>Adds the package with the "Guitar" motion; its bundle brings a clip and, when asked, a hat for the head.</summary>
    public static void Serve(FakeWebService service, string packageId = MotionDebugHelper.MotionPackageId, bool withHat = true)
    {
        var clip = File.ReadAllBytes(RepositoryContent.File("Motions/Normal/human_jump.clip"));
        // The jump clip's bytes are stored under the name "Guitar", which must equal
        // animationClipName in the catalogue entry below.
        var bundle = new BundleBuilder("guitar").Add("Guitar", BundleAssetKind.HumanoidClip, "clips/Guitar.clip", clip);
        if (withHat)
        {
            // The record's prefabName and the model's asset name must both be "Hat", as the prop
            // is looked up by that name.
            bundle.AddText(MotionHelper.MotionObjectAsset, "MotionObject.json", """[{"prefabName":"Hat","isOutside":false,"bonePosition":10}]""")
                .Add("Hat", BundleAssetKind.Model, "models/Hat.glb", PropModelDecoder.ModelBytes("Hat"));
        }
        service.AddFile(BundleFile, bundle.ToBytes());
        service.CatalogueMotionPackages.Add(new JsonObject
        {
            ["id"] = packageId,
            ["name"] = new JsonObject { ["en"] = "Band", ["ja"] = "バンド" },
            ["thumbnail"] = "",
            ["icon"] = "",
            ["consumptionPoint"] = 0,
            ["hasBonus"] = false,
            ["createdAt"] = 1700000000,
            ["motions"] = new JsonArray(new JsonObject
            {
                ["id"] = GuitarMotionId, ["category"] = 0, ["kind"] = "long", ["animationClipName"] = "Guitar",
                ["name"] = "Guitar", ["icon"] = "", ["asset"] = service.FileUrl(BundleFile), ["assetVersion"] = 1,
                ["isLoop"] = true,
            }),
        });
    }
}
