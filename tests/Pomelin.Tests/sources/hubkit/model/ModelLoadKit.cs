using Pomelin.Engine;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Model;
using Pomelin.Sources.HubKit.Storage;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.Model;

/// <summary>
/// The app started against the loopback VRoid Hub with a signed-in account, whose models all download as the
/// repository's small VRM avatar; loads go through the kit's model loader and are run until they end.
/// </summary>
public sealed class ModelLoadKit : IDisposable
{
    public const string ModelId = "1001";
    public const string VersionId = "5001";

    public ModelLoadKit(IReadOnlyDictionary<string, string>? settings = null, IEnumerable<HubModelRow>? models = null)
    {
        Kit = new HubKitApp(settings: settings, models: models);
        Kit.StoreSignedInAccount();
        foreach (var model in Hub.Models)
        {
            Hub.SetModelFile(model.VersionId, Vrm);
        }
    }

    public static byte[] Vrm { get; } = File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm"));

    public HubKitApp Kit { get; }

    public LoopbackVRoidHub Hub => Kit.Hub;

    public int Licenses => Kit.Requests("/api/download_licenses").Count;

    public int Downloads => Hub.Requests.Count(r => r.Path.EndsWith("/download", StringComparison.Ordinal));

    public static string CachePath(string name) => Path.Combine(ModelCacheFile.Folder, name);

    public static CachedLicense? Record(string modelId = ModelId) => LicenseManager.LoadStoredRecord(modelId);

    /// <summary>Loads a model by id (its detail first) and runs the app until the load has ended, and some frames more.</summary>
    public ModelLoad Load(string modelId = ModelId)
    {
        var load = new ModelLoad();
        HubModelDeserializer.Instance.LoadCharacterAsync(modelId, load.OnLoaded, load.Progress.Add, load.OnError);
        Kit.App.RunUntil(() => load.Ends > 0);
        Kit.App.Host.Step(10);
        return load;
    }

    /// <summary>Stores a cache record and its file for a model, as an earlier download left them.</summary>
    public static void Seed(string modelId, string versionId, DateTime lastAccess, string expiresAt)
    {
        var license = new DownloadLicense
        {
            id = "seed-" + modelId, character_model_id = modelId, character_model_version_id = versionId, expires_at = expiresAt,
        };
        var record = LicenseManager.LicenseCache(license);
        record.lastAccessTime = lastAccess;
        ModelCacheFile.WriteBytes(record.filePath, Vrm);
        record.Save();
    }

    public static string InAnHour => WallClock.UtcNow.AddHours(1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => Kit.Dispose();

    /// <summary>What one load ended with; every callback is counted.</summary>
    public sealed class ModelLoad
    {
        public GameObject? Root { get; private set; }

        public Exception? Error { get; private set; }

        public List<float> Progress { get; } = new();

        public int Ends { get; private set; }

        /// <summary>The progress reports before the end; a load ends only after its last one.</summary>
        public int ProgressBeforeEnd { get; private set; }

        public void OnLoaded(GameObject root)
        {
            Root = root;
            End();
        }

        public void OnError(Exception error)
        {
            Error = error;
            End();
        }

        private void End()
        {
            Ends++;
            ProgressBeforeEnd = Progress.Count;
        }
    }
}
