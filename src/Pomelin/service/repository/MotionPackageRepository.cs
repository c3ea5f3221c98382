using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>
/// The user's motion packages, always headed by the two built-in ones. They come from the web service and are kept
/// under "pomelin_owned_motion_packages" for when the service cannot be reached; with neither, the built-in packages.
/// </summary>
public class MotionPackageRepository : Singleton<MotionPackageRepository>
{
    public const string PREF_KEY_OWNED_MOTION_PACKAGES = "pomelin_owned_motion_packages";

    private readonly StoredDocument<List<MotionPackage>> m_Stored = new(PREF_KEY_OWNED_MOTION_PACKAGES);

    /// <summary>None until the first load, then the list of the last successful load.</summary>
    public List<MotionPackage>? LoadedMotionPackages { get; private set; }

    /// <summary>
    /// Loads from the service and stores the result; when that fails and nothing is held, reads the stored copy, and
    /// when that fails too, the built-in packages.
    /// </summary>
    public async Task Load()
    {
        try
        {
            var packages = await GetMotionPackagesWithClient(client => client.GetMotionPackages()!);
            LoadedMotionPackages = packages;
            Save(packages);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("Failed to load motion packages from the server side.", e);
        }
        if (LoadedMotionPackages is { Count: > 0 })
        {
            return;
        }
        try
        {
            await LoadStored();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Failed to load motion packages from the local data.", e);
            // The built-in packages need neither the service nor the stored copy, so the motions keep working.
            LoadedMotionPackages = await GetMotionPackagesWithClient(client => client.GetMotionPackages()!, new AnonymousClient());
        }
    }

    public Task InitData() => Load();

    public async Task Reset()
    {
        m_Stored.Delete();
        await InitData();
    }

    /// <summary>The service's whole catalogue, built fresh; any failure reaches the caller.</summary>
    public Task<List<MotionPackage>> GetMotionPackagesInStore() =>
        GetMotionPackagesWithClient(client => client.GetMotionPackagesInStore());

    private async Task LoadStored()
    {
        var packages = m_Stored.Read()
            ?? throw new InvalidDataException("No motion packages are stored.");
        packages.RemoveAll(p => p is null);
        LoadedMotionPackages = packages;
        foreach (var package in packages)
        {
            var ids = (package.Motions ?? new List<MotionAnimationClip>()).Select(m => m?.MotionId).ToList();
            await Clips.AddIfNotIncluded(package.Motions ?? new List<MotionAnimationClip>());
            package.Motions = InPackageOrder(ids);
            if (package.HasBonus && package.LocomotionSet is not null)
            {
                await Sets.AddIfNotIncluded(package.LocomotionSet);
                package.LocomotionSet = Sets.Find(package.LocomotionSet.Id);
            }
        }
    }

    private async Task<List<MotionPackage>> GetMotionPackagesWithClient(
        Func<IWebAppClient, Task<List<MotionPackageModel>?>> ask, IWebAppClient? client = null)
    {
        var models = await ask(client ?? WebAppClientFactory.Create()) ?? new List<MotionPackageModel>();
        var packages = new List<MotionPackage>();
        foreach (var model in models.Where(m => m is not null))
        {
            packages.Add(await ToMotionPackage(model));
        }
        return packages;
    }

    private async Task<MotionPackage> ToMotionPackage(MotionPackageModel package)
    {
        var thumbnailFile = "";
        var iconFile = "";
        if (package.Id is not (Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION or Constants.MOTION_PACKAGE_ID_SKATEBOARD))
        {
            thumbnailFile = await DownloadPicture(package.Id, "-motion_package.", package.Thumbnail);
            iconFile = await DownloadPicture(package.Id, "-motion_package_icon.", package.Icon);
        }

        var motions = package.Motions ?? new List<Motion>();
        await Clips.ConvertAndAddIfNotIncluded(motions);
        var ids = motions.Select(m => m?.Id).ToList();

        LocomotionSet? locomotionSet = null;
        if (package.HasBonus && package.LocomotionSetModel is not null)
        {
            await Sets.ConvertAndAddIfNotIncluded(package.LocomotionSetModel);
            locomotionSet = Sets.Find(package.LocomotionSetModel.Id);
        }

        return new MotionPackage
        {
            Id = package.Id ?? "",
            Names = (package.Name ?? new Name()).ToDictionary(),
            Thumbnail = package.Thumbnail ?? "",
            ThumbnailFile = thumbnailFile,
            Icon = package.Icon ?? "",
            IconFile = iconFile,
            ConsumptionPoint = package.ConsumptionPoint,
            HasBonus = package.HasBonus,
            Motions = InPackageOrder(ids),
            LocomotionSet = locomotionSet,
            CreatedAt = DateTimeOffset.FromUnixTimeSeconds(package.CreatedAt).LocalDateTime,
        };
    }

    // The shared clip instances, in the package's own order: the screens show and place the motions by it.
    private static List<MotionAnimationClip> InPackageOrder(IEnumerable<string?> ids) =>
        ids.Distinct().Select(id => Clips.Find(id)).OfType<MotionAnimationClip>().ToList();

    /// <summary>The picture's file name, or empty when the id or extension is unfit; a failed download keeps the name.</summary>
    private static async Task<string> DownloadPicture(string? id, string infix, string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }
        var fileName = MotionFileName.ForUrl(id, infix, url);
        if (fileName is null)
        {
            Log.Warning($"The picture of motion package {id} is skipped: its name would not be a safe file name.");
            return "";
        }
        await MotionDownloads.TryDownloadPicture(url, fileName);
        return fileName;
    }

    private void Save(List<MotionPackage> packages)
    {
        try
        {
            m_Stored.Write(packages);
        }
        catch (Exception e)
        {
            Log.Error("Failed to save owned motion packages.", e);
        }
    }

    private static MotionAnimationClipRepository Clips =>
        MotionAnimationClipRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static LocomotionSetRepository Sets =>
        LocomotionSetRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");
}
