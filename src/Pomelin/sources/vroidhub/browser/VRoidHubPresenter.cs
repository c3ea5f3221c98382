using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Sources.HubKit;
using R3;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// The VRoid Hub browser's state: signed in or not, the account, which sources are on, and whether the current page's
/// models are loaded. Next, Previous and the toggles are ignored while a load runs; the result of a load overtaken by
/// a newer one or by a sign-out is dropped.
/// </summary>
public sealed class VRoidHubPresenter : IDisposable
{
    /// <summary>Logged for a load that a newer load or a sign-out overtook.</summary>
    public const string DroppedLoadMessage = "A VRoid Hub page arrived after the panel had moved on and was dropped";

    private readonly IVRoidHubApi m_Api;
    private int m_LoadRun;

    public VRoidHubPresenter(IVRoidHubApi api)
    {
        m_Api = api ?? throw new ArgumentNullException(nameof(api));
        characterModelPager = new VRoidHubCharacterModelPager(api);
        EnableKinds = Enum.GetValues<Kind>().ToDictionary(kind => kind, _ => new ReactiveProperty<bool>(true));
    }

    public ReactiveProperty<bool> IsAuthorized { get; } = new(false);

    public ReactiveProperty<bool> AreCharacterModelsLoaded { get; } = new(false);

    public ReactiveProperty<Account> Account { get; } = new(new Account());

    public IReadOnlyDictionary<Kind, ReactiveProperty<bool>> EnableKinds { get; }

    public readonly VRoidHubCharacterModelPager characterModelPager;

    /// <summary>A load of models runs.</summary>
    public bool IsLoading { get; private set; }

    public List<VRoidHubModel> CharacterModels => characterModelPager.CurrentModels;

    public bool HasNext => characterModelPager.HasNext;

    public bool HasPrevious => characterModelPager.HasPrevious;

    public async Task CheckLogin() => await SignIn(m_Api.CheckLogin);

    public async Task Login() => await SignIn(m_Api.Login);

    public void Register(string code) => m_Api.RegisterCode(code);

    public void Logout()
    {
        m_Api.Logout().Forget(nameof(VRoidHubPresenter));
        // A load under way now ends without showing its page.
        m_LoadRun++;
        IsLoading = false;
        // Before the sign-out shows: the toggles of a signed-out panel are unchecked.
        foreach (var enabled in EnableKinds.Values)
        {
            enabled.Value = true;
        }
        IsAuthorized.Value = false;
        Account.Value = new Account();
        AreCharacterModelsLoaded.Value = false;
        characterModelPager.Clear(true);
        AreCharacterModelsLoaded.Value = true;
    }

    public Task LoadCharacterModels() => RunLoad(characterModelPager.Init);

    public Task Next() => IsLoading ? Task.CompletedTask : RunLoad(characterModelPager.Next);

    public void Previous()
    {
        if (IsLoading)
        {
            return;
        }
        AreCharacterModelsLoaded.Value = false;
        characterModelPager.Previous();
        AreCharacterModelsLoaded.Value = true;
    }

    public Task Filter(Kind kind, bool isOn) => IsLoading ? Task.CompletedTask : RunLoad(async () =>
    {
        await characterModelPager.Filter(kind, isOn);
        EnableKinds[kind].Value = isOn;
    });

    public void Dispose()
    {
        IsAuthorized.Dispose();
        AreCharacterModelsLoaded.Dispose();
        Account.Dispose();
        foreach (var enabled in EnableKinds.Values)
        {
            enabled.Dispose();
        }
    }

    private async Task SignIn(Func<Task<bool>> check)
    {
        var authorized = await check();
        if (authorized)
        {
            Account.Value = await m_Api.GetAccountInformation();
        }
        IsAuthorized.Value = authorized;
    }

    private async Task RunLoad(Func<Task> load)
    {
        var run = ++m_LoadRun;
        IsLoading = true;
        AreCharacterModelsLoaded.Value = false;
        try
        {
            await load();
        }
        catch (Exception e) when (run != m_LoadRun)
        {
            Log.Info($"{DroppedLoadMessage}: {e.Message}");
            return;
        }
        finally
        {
            if (run == m_LoadRun)
            {
                IsLoading = false;
            }
        }
        if (run == m_LoadRun)
        {
            AreCharacterModelsLoaded.Value = true;
        }
    }
}
