using Pomelin.Sources.HubKit.Api;
using Pomelin.Sources.HubKit.Threading;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>Chooses how a model is loaded: from the cache while its licence and version hold, else by download.</summary>
public static class ModelLoaderFactory
{
    /// <summary>How many times its announced original size a model may have, as sent or unpacked.</summary>
    public const long OriginalSizeFactor = 4;

    public static void Create(CharacterModel model, IRoutineHost routineHost, HubModelDeserializerOption option,
        Action<IModelLoader> onSuccess, Action<ApiErrorFormat> onError)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(option);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        var record = LicenseManager.LoadExistLicense(model.id);
        if (record is not null && record.IsAvailable(model))
        {
            onSuccess(CachedLoader(routineHost, record.downloadLicense));
            return;
        }
        HubApi.PostDownloadLicense(model.id, license =>
        {
            IModelLoader loader;
            try
            {
                loader = LoaderFor(model, routineHost, option, record, license);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                onError(KitErrors.Of(KitErrors.UnknownError, e.Message));
                return;
            }
            onSuccess(loader);
        }, onError);
    }

    /// <summary>The most bytes the model may have: the settings' limit, and a few times its original size when that is known.</summary>
    public static long MaxModelBytes(CharacterModel model) =>
        model.latest_character_model_version.original_file_size is > 0 and var size
            ? Math.Min(EnvironmentConfig.MaxModelBytes, OriginalSizeFactor * size)
            : EnvironmentConfig.MaxModelBytes;

    private static IModelLoader LoaderFor(CharacterModel model, IRoutineHost routineHost, HubModelDeserializerOption option,
        CachedLicense? record, DownloadLicense license)
    {
        if (license.character_model_id != model.id)
        {
            throw new InvalidDataException("The service's download license is for another model.");
        }
        // The same version under a renewed licence: the file stays.
        if (record is not null && record.IsSameModel(license))
        {
            record.UpdateDownloadLicense(license);
            record.Save();
            return CachedLoader(routineHost, license);
        }
        if (option.MaxCacheCount != 1)
        {
            LicenseManager.CleanCache(option.MaxCacheCount - 1);
        }
        // Ids that cannot name the cache file refuse the licence before anything is downloaded.
        _ = license.FileName;
        return new ModelDownloadLoader(license, new CachedModelFileSave(), HubApi.GetDownloadLicenseDownload, option.DownloadTimeout,
            MaxModelBytes(model));
    }

    private static ModelCachedLoader CachedLoader(IRoutineHost routineHost, DownloadLicense license) =>
        new(routineHost, license, WorkerThreadQueue.Instance, new CachedModelFileLoad());
}
