using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.Api;

/// <summary>
/// The service's REST routes the app uses. Each builds one authorised request, sends it and returns at once; the
/// result comes on the main thread. An id that would change the path ("/", "?", "#", "..", or none) is refused before
/// any request is built.
/// </summary>
public static class HubApi
{
    public static void GetAccount(Action<Account> onSuccess, Action<ApiErrorFormat> onError) =>
        new GenericDataRequest<Account>("/api/account").SendRequest(onSuccess, onError);

    public static void GetAccountCharacterModels(int count, string? maxId, Action<List<CharacterModel>, ApiLinksFormat> onSuccess,
        Action<ApiErrorFormat> onError) =>
        Paged<CharacterModel>("/api/account/character_models", count, maxId).SendRequest(onSuccess, onError);

    public static void GetAccountCharacterModels(int count, string? maxId, Action<List<CharacterModel>> onSuccess,
        Action<ApiErrorFormat> onError) =>
        GetAccountCharacterModels(count, maxId, OmitApiLinksFormat(onSuccess), onError);

    public static void GetAccountCharacterModels(int count, Action<List<CharacterModel>, ApiLinksFormat> onSuccess,
        Action<ApiErrorFormat> onError) =>
        GetAccountCharacterModels(count, null, onSuccess, onError);

    public static void GetAccountCharacterModels(int count, Action<List<CharacterModel>> onSuccess, Action<ApiErrorFormat> onError) =>
        GetAccountCharacterModels(count, null, onSuccess, onError);

    public static void GetHearts(int count, string? maxId, Action<List<CharacterModel>, ApiLinksFormat> onSuccess,
        Action<ApiErrorFormat> onError) =>
        Paged<CharacterModel>("/api/hearts", count, maxId).SendRequest(onSuccess, onError);

    public static void GetHearts(int count, string? maxId, Action<List<CharacterModel>> onSuccess, Action<ApiErrorFormat> onError) =>
        GetHearts(count, maxId, OmitApiLinksFormat(onSuccess), onError);

    public static void GetHearts(int count, Action<List<CharacterModel>, ApiLinksFormat> onSuccess, Action<ApiErrorFormat> onError) =>
        GetHearts(count, null, onSuccess, onError);

    public static void GetHearts(int count, Action<List<CharacterModel>> onSuccess, Action<ApiErrorFormat> onError) =>
        GetHearts(count, null, onSuccess, onError);

    public static void GetStaffPicks(int count, Action<List<StaffPicksCharacterModel>, ApiLinksFormat> onSuccess,
        Action<ApiErrorFormat> onError) =>
        Paged<StaffPicksCharacterModel>("/api/staff_picks", count, null).SendRequest(onSuccess, onError);

    public static void GetCharacterModel(string characterModelId, Action<CharacterModelDetail> onSuccess, Action<ApiErrorFormat> onError)
    {
        if (PathSegment(characterModelId, onError) is { } id)
        {
            new GenericDataRequest<CharacterModelDetail>("/api/character_models/" + id).SendRequest(onSuccess, onError);
        }
    }

    public static void PostDownloadLicense(string characterModelId, Action<DownloadLicense> onSuccess, Action<ApiErrorFormat> onError)
    {
        ArgumentNullException.ThrowIfNull(characterModelId);
        var param = new ApiRequestParam();
        param.AddParam("character_model_id", characterModelId);
        new GenericDataRequest<DownloadLicense>("/api/download_licenses") { Methods = HTTPMethods.Post, Params = param }
            .SendRequest(onSuccess, onError);
    }

    /// <summary>
    /// The model file of a licence, as received (gzip or not), waiting up to <paramref name="timeout"/> seconds and taking
    /// at most <paramref name="maxBytes"/> bytes. The service may send the download on to its storage: that hop goes
    /// without the bearer, which is meant for the service alone.
    /// </summary>
    public static void GetDownloadLicenseDownload(string licenseId, int timeout, long maxBytes, Action<byte[]> onSuccess,
        Action<float>? onProgress, Action<ApiErrorFormat> onError)
    {
        if (PathSegment(licenseId, onError) is not { } id)
        {
            return;
        }
        new ByteRequest("/api/download_licenses/" + id + "/download")
        {
            Headers = new Dictionary<string, string> { ["Accept-Encoding"] = "gzip" },
            Timeout = timeout,
            MaxResponseBytes = maxBytes,
            Redirects = Engine.Net.RedirectPolicy.AnyOriginWithoutHeaders,
        }.SendRequest(onSuccess, onProgress, onError);
    }

    public static void GetDownloadLicenseDownload(string licenseId, int timeout, Action<byte[]> onSuccess, Action<float>? onProgress,
        Action<ApiErrorFormat> onError) =>
        GetDownloadLicenseDownload(licenseId, timeout, EnvironmentConfig.MaxModelBytes, onSuccess, onProgress, onError);

    public static void GetDownloadLicenseDownload(string licenseId, Action<byte[]> onSuccess, Action<float>? onProgress,
        Action<ApiErrorFormat> onError) =>
        GetDownloadLicenseDownload(licenseId, EnvironmentConfig.DownloadTimeoutSeconds, onSuccess, onProgress, onError);

    /// <summary>The id escaped as one path segment; none, with the error reported, for an id that would change the path.</summary>
    public static string? PathSegment(string? id, Action<ApiErrorFormat> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        if (string.IsNullOrEmpty(id) || id.IndexOfAny(new[] { '/', '?', '#', '\\' }) >= 0 || id.Contains("..", StringComparison.Ordinal))
        {
            onError(KitErrors.Of(KitErrors.UnknownError, "The id cannot be part of a request path."));
            return null;
        }
        return Uri.EscapeDataString(id);
    }

    // "max_id" only when given, then "count".
    private static GenericDataRequest<List<TModel>> Paged<TModel>(string path, int count, string? maxId)
    {
        var param = new ApiRequestParam();
        if (!string.IsNullOrEmpty(maxId))
        {
            param.AddParam("max_id", maxId);
        }
        param.AddParam("count", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new GenericDataRequest<List<TModel>>(path) { Params = param };
    }

    private static Action<List<TModel>, ApiLinksFormat> OmitApiLinksFormat<TModel>(Action<List<TModel>> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        return (list, _) => onSuccess(list);
    }
}
