using Pomelin.Engine.Bundles;
using Pomelin.Engine.Resources;
using Pomelin.Service.Repository;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Entity;

/// <summary>Motion bundles served by the fake service, fetched through a private cache that accepts loopback http.</summary>
public static class MotionTestBundles
{
    /// <summary>The content folder as the app's resources, and a bundle cache in the test's folder.</summary>
    public static void Install(WebAppTestBed bed)
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        MotionDownloads.BundleCache = new AssetBundleCache(new Pomelin.Engine.Net.SystemHttpClient(),
            new BundleSettings { AllowLoopbackHttp = true, CacheFolder = Path.Combine(bed.Folder, "bundles") });
    }

    /// <summary>Serves a bundle holding a built-in clip under <paramref name="clipName"/> and gives its address.</summary>
    public static string Serve(WebAppTestBed bed, string fileName, string clipName, string sourceClip = "human_jump")
    {
        var bytes = File.ReadAllBytes(RepositoryContent.File($"Motions/Normal/{sourceClip}.clip"));
        var bundle = new BundleBuilder(fileName).Add(clipName, BundleAssetKind.HumanoidClip, "clips/" + clipName + ".clip", bytes);
        bed.Service.AddFile(fileName, bundle.ToBytes());
        return bed.Service.FileUrl(fileName);
    }

    public static int RequestsFor(WebAppTestBed bed, string fileName) =>
        bed.Service.Requests.Count(r => r.Path.EndsWith("/files/" + fileName, StringComparison.Ordinal));
}
