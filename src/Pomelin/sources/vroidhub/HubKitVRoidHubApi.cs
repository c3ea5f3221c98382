using Pomelin.Engine;
using Pomelin.Service.Factory;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Api;
using Pomelin.Sources.HubKit.Model;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.Sources.HubKit.OAuth;

namespace Pomelin.Sources.VRoidHub;

/// <summary>
/// The facade over the VRoid Hub client kit: each kit call, reported through callbacks on the main thread, becomes an
/// awaitable call. The kit's configuration (the settings under "ModelHosting:VRoidHub" and "Links") and its sign-in
/// are set up on the first use of any member.
/// </summary>
public sealed class HubKitVRoidHubApi : IVRoidHubApi
{
    public const string AccountErrorPrefix = "HubKit Error Code: ";
    public const string CharacterModelErrorPrefix = "GetCharacterModel処理時にエラーが発生しました。: ";
    public const string NoSignInWaitingMessage = "No browser sign-in is waiting for a code.";

    /// <summary>How many staff picks are fetched for the local paging.</summary>
    public const int StaffPicksFetchCount = 100;

    /// <summary>The share of the bar that the download or cached read fills; the import fills the rest.</summary>
    public const float DownloadShareOfProgress = 0.7f;

    private readonly Func<SDKConfiguration> m_LoadConfiguration;
    private SDKConfiguration? sdkConfiguration;
    private BrowserAuthorize? browserAuthorizer;
    private List<StaffPicksCharacterModel>? staffPicksCharacterModels;
    private int staffPicksCharacterModelsNextPage;

    /// <summary>A facade configured from the app's settings, opening the sign-in page with the app's URL opener.</summary>
    public HubKitVRoidHubApi()
        : this(() => SDKConfiguration.FromSettings(new AuthenticateSessionDefault(Authentication.Services.Opener)))
    {
    }

    public HubKitVRoidHubApi(Func<SDKConfiguration> loadConfiguration)
    {
        m_LoadConfiguration = loadConfiguration ?? throw new ArgumentNullException(nameof(loadConfiguration));
    }

    /// <summary>Loads the configuration and initialises the kit's sign-in, once.</summary>
    public SDKConfiguration Init()
    {
        if (sdkConfiguration is null)
        {
            var configuration = m_LoadConfiguration();
            Authentication.Instance.Init(configuration.AuthenticateMetaData);
            sdkConfiguration = configuration;
        }
        return sdkConfiguration;
    }

    public async Task<bool> Login()
    {
        var configuration = Init();
        if (await CheckLogin())
        {
            return true;
        }
        var attempt = BrowserAuthorize.GenerateInstance(configuration);
        browserAuthorizer = attempt;
        var registered = new TaskCompletionSource<bool>();
        attempt.OpenBrowser(isSuccess => registered.TrySetResult(isSuccess));
        var isSuccess = await registered.Task;
        if (!isSuccess && attempt.PageNotOpened)
        {
            throw new VRoidHubException(VRoidHubException.BrowserNotOpenedMessage, VRoidHubException.Kind.BrowserNotOpened);
        }
        return isSuccess;
    }

    public void RegisterCode(string code)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        Init();
        if (browserAuthorizer is not { IsWaiting: true } attempt)
        {
            throw new InvalidOperationException(NoSignInWaitingMessage);
        }
        attempt.RegisterCode(code);
    }

    public Task<bool> CheckLogin()
    {
        Init();
        var checkedIn = new TaskCompletionSource<bool>();
        Authentication.Instance.AuthorizeWithExistAccount(isValid => checkedIn.TrySetResult(isValid), failure => checkedIn.TrySetException(failure));
        return checkedIn.Task;
    }

    public Task Logout()
    {
        Init();
        return Authentication.Instance.Logout();
    }

    public Task<Account> GetAccountInformation()
    {
        Init();
        var account = new TaskCompletionSource<Account>();
        HubApi.GetAccount(found => account.TrySetResult(found),
            error => account.TrySetException(new ApplicationException(AccountErrorPrefix + error.code)));
        return account.Task;
    }

    public Task<CharacterModelDetail> GetCharacterModelDetail(string characterModelId)
    {
        Init();
        var detail = new TaskCompletionSource<CharacterModelDetail>();
        HubApi.GetCharacterModel(characterModelId, found => detail.TrySetResult(found),
            error => detail.TrySetException(new ApplicationException(CharacterModelErrorPrefix + error.code + ", " + error.message)));
        return detail.Task;
    }

    public async Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId) =>
        new HubCharacterModel((await GetCharacterModelDetail(characterModelId)).character_model);

    public async Task<GameObject> LoadAvatar(string characterModelId, Action<float> updateProgress)
    {
        ArgumentNullException.ThrowIfNull(updateProgress);
        Init();
        if (!await CheckLogin() && !await LoginOrFalse())
        {
            throw new VRoidHubException(VRoidHubException.NotAuthorizedMessage, VRoidHubException.Kind.NotAuthorized);
        }
        var detail = await GetCharacterModelDetail(characterModelId);
        var loaded = new TaskCompletionSource<GameObject>();
        HubModelDeserializer.Instance.LoadCharacterAsync(detail.character_model,
            root =>
            {
                updateProgress(1);
                loaded.TrySetResult(root);
            },
            progress => updateProgress(progress * DownloadShareOfProgress),
            failure => loaded.TrySetException(failure));
        return await loaded.Task;
    }

    public Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetAccountCharacterModels(int count, string? maxId) =>
        PageWithLookAhead(HubApi.GetAccountCharacterModels, count, maxId);

    public Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetHearts(int count, string? maxId) =>
        PageWithLookAhead(HubApi.GetHearts, count, maxId);

    /// <summary>
    /// The first page fetches the whole list (up to <see cref="StaffPicksFetchCount"/>); page i then holds the models
    /// from i × <paramref name="count"/>, its next link names page i + 1, and a page past the end is empty. A page asked
    /// for before any first page fetches the list first.
    /// </summary>
    public async Task<(List<CharacterModel> Models, ApiLinksFormat Links)> GetStaffPicks(int count, string? maxId)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Init();
        var page = 0;
        if (!string.IsNullOrEmpty(maxId))
        {
            page = int.Parse(maxId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(maxId) || staffPicksCharacterModels is null)
        {
            staffPicksCharacterModels = await FetchStaffPicks();
        }
        var list = staffPicksCharacterModels;
        var start = (long)Math.Max(page, 0) * count;
        var models = start >= list.Count ? new List<CharacterModel>()
            : list.Skip((int)start).Take(count).Select(pick => pick.character_model).ToList();
        staffPicksCharacterModelsNextPage = page + 1;
        var links = new ApiLinksFormat();
        if (start + count < list.Count)
        {
            links.next = new ApiLink { href = "maxId=" + staffPicksCharacterModelsNextPage.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }
        return (models, links);
    }

    /// <summary>The text a next link carries as its "max_id": the query's value, else the text after the last "=".</summary>
    public static string MaxIdOf(string href)
    {
        var query = href.Contains('?', StringComparison.Ordinal) ? href[(href.IndexOf('?', StringComparison.Ordinal) + 1)..] : "";
        foreach (var part in query.Split('&'))
        {
            var pair = part.Split('=', 2);
            if (pair.Length == 2 && pair[0] == "max_id")
            {
                return Uri.UnescapeDataString(pair[1]);
            }
        }
        return href[(href.LastIndexOf('=') + 1)..];
    }

    // For a load, a browser that would not open leaves the user as unsigned as a declined sign-in does.
    private async Task<bool> LoginOrFalse()
    {
        try
        {
            return await Login();
        }
        catch (VRoidHubException e) when (e.ErrorKind == VRoidHubException.Kind.BrowserNotOpened)
        {
            return false;
        }
    }

    private delegate void PagedRoute(int count, string? maxId, Action<List<CharacterModel>, ApiLinksFormat> onSuccess,
        Action<ApiErrorFormat> onError);

    // A next link whose page turns out empty is dropped; a failing look-ahead keeps the first page and its link.
    private async Task<(List<CharacterModel> Models, ApiLinksFormat Links)> PageWithLookAhead(PagedRoute route, int count, string? maxId)
    {
        Init();
        var (models, links) = await FetchPage(route, count, string.IsNullOrEmpty(maxId) ? null : maxId);
        if (links.next is { href.Length: > 0 } next)
        {
            try
            {
                var (following, _) = await FetchPage(route, count, MaxIdOf(next.href));
                if (following.Count == 0)
                {
                    links.next = null;
                }
            }
            catch (ApplicationException e)
            {
                Engine.Logging.Log.Warning($"The look-ahead page of a VRoid Hub list failed; the next link is kept. {e.Message}");
            }
        }
        return (models, links);
    }

    private static Task<(List<CharacterModel> Models, ApiLinksFormat Links)> FetchPage(PagedRoute route, int count, string? maxId)
    {
        var page = new TaskCompletionSource<(List<CharacterModel>, ApiLinksFormat)>();
        route(count, maxId, (models, links) => page.TrySetResult((models, links ?? new ApiLinksFormat())),
            error => page.TrySetException(ListFailure(error)));
        return page.Task;
    }

    private static Task<List<StaffPicksCharacterModel>> FetchStaffPicks()
    {
        var list = new TaskCompletionSource<List<StaffPicksCharacterModel>>();
        HubApi.GetStaffPicks(StaffPicksFetchCount, (picks, _) => list.TrySetResult(picks), error => list.TrySetException(ListFailure(error)));
        return list.Task;
    }

    private static ApplicationException ListFailure(ApiErrorFormat error) => new(error.message + error.code);
}
