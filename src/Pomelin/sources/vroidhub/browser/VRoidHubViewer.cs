using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.Sources.HubKit;
using R3;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// The VRoid Hub panel of the add screen: sign-in and sign-out, the source toggles, one tile per model of the page
/// with next and previous, and the pick of a model into the library. Another user's model passes the terms-of-use
/// dialog first; one pick runs at a time.
/// </summary>
public class VRoidHubViewer : Behaviour
{
    public const string SERVICE_NAME = "VRoid Hub";
    public const string SIGN_IN_BROWSER_CODE = "E007-10001";

    public Label? titleText;
    public GameObject? loginButton;
    public GameObject? logoutButton;
    public List<VRoidHubFilterButton> filterButtons = new();
    public RectTransform? modelPanelsParent;
    public VRoidHubCharacterModelButton? hubCharacterModelButtonTemplate;
    public GameObject? nextButton;
    public GameObject? previousButton;
    public InputField? codeToLogin;

    /// <summary>The area of the tiles and paging buttons, shown while signed in.</summary>
    public GameObject? modelsPanel;
    public VRoidHubPresenter? presenter;

    private bool m_IsPicking;

    private static MyAvatarRepository Library =>
        MyAvatarRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Loading Overlay => Loading.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static VRoidHubTermsOfUseDialog TermsDialog =>
        VRoidHubTermsOfUseDialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private VRoidHubPresenter Presenter => presenter ??= new VRoidHubPresenter(VRoidHubApi.Current);

    /// <summary>A tapped model is being picked: its terms asked, or its avatar built.</summary>
    public bool IsPicking => m_IsPicking;

    protected override void Start()
    {
        foreach (var filter in filterButtons)
        {
            var shown = filter;
            shown.OnClicked = () => OnFilterButtonClicked(shown.kind, shown.IsChecked);
        }
        nextButton?.SetActive(false);
        previousButton?.SetActive(false);

        Presenter.IsAuthorized.Subscribe(OnAuthorizedChanged).AddTo(this);
        Presenter.Account.Subscribe(ShowTitle).AddTo(this);
        Presenter.AreCharacterModelsLoaded.Where(loaded => loaded).Subscribe(_ => Show(Presenter.CharacterModels)).AddTo(this);
        foreach (var (kind, enabled) in Presenter.EnableKinds)
        {
            // Only a change: at start the sign-in decides how the toggles look.
            enabled.Skip(1).Subscribe(flag => FilterOf(kind)?.SetChecked(flag)).AddTo(this);
        }
        Presenter.CheckLogin().Forget(nameof(VRoidHubViewer));
    }

    protected override void OnDestroy() => presenter?.Dispose();

    public void OnLoginButtonClicked() => SignInThroughBrowser().Forget(nameof(VRoidHubViewer));

    public void OnRegisterButtonClicked()
    {
        try
        {
            Presenter.Register(codeToLogin?.Text.Trim() ?? "");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"The VRoid Hub code could not be handed over: {e.Message}");
        }
    }

    public void OnLogoutButtonClicked() => Presenter.Logout();

    public void OnNextButtonClicked() => Presenter.Next().Forget(nameof(VRoidHubViewer));

    public void OnPreviousButtonClicked() => Presenter.Previous();

    public void OnFilterButtonClicked(Kind kind, bool isOn)
    {
        if (Presenter.IsLoading)
        {
            // Ignored while a page loads: the toggle goes back to what the pages show.
            FilterOf(kind)?.SetChecked(!isOn);
            return;
        }
        Presenter.Filter(kind, isOn).Forget(nameof(VRoidHubViewer));
    }

    /// <summary>Replaces the tiles with <paramref name="models"/> and shows the paging buttons where there is a page to go to.</summary>
    public void Show(List<VRoidHubModel> models)
    {
        ArgumentNullException.ThrowIfNull(models);
        if (!this.IsWired(modelPanelsParent) || !this.IsWired(hubCharacterModelButtonTemplate))
        {
            return;
        }
        foreach (var child in modelPanelsParent.Transform.Children.ToList())
        {
            Destroy(child.GameObject);
        }
        foreach (var model in models)
        {
            CreateButton(model);
        }
        nextButton?.SetActive(Presenter.HasNext);
        previousButton?.SetActive(Presenter.characterModelPager.currentPage != 0);
        modelPanelsParent.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The pick of a tapped model; a tap while a pick runs is ignored.</summary>
    public void OnModelClicked(VRoidHubModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (m_IsPicking)
        {
            return;
        }
        m_IsPicking = true;
        Pick(model).Forget(nameof(VRoidHubViewer));
    }

    /// <summary>
    /// Builds the model as the live avatar, stands it in the room and stores it as the current avatar; then the add
    /// screen goes back. Fails when the loader yields no avatar (it has shown its own error).
    /// </summary>
    public async Task LoadAvatar(CharacterModel characterModel)
    {
        ArgumentNullException.ThrowIfNull(characterModel);
        var record = new MyAvatar { CharacterModelId = characterModel.id };
        var root = await LoaderFactory.Create(record).LoadAsync(record)
            ?? throw new InvalidOperationException($"The VRoid Hub model {characterModel.id} gave no avatar.");
        var adjuster = root.GetComponent<AvatarAdjuster>()
            ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");
        await adjuster.StandInTheRoom();
        var stored = await MyAvatarFactory.Create(root, new HubCharacterModel(characterModel));
        await Library.AddMyAvatar(stored);
        AnalyticsSender.SendAvatarAdded(AnalyticsSender.ADD_AVATAR_FROM_VROIDHUB);
        FindFirstObjectByType<AvatarAddScreen>(includeInactive: true)?.OnPostLoadAvatar?.Invoke();
    }

    private async Task Pick(VRoidHubModel model)
    {
        try
        {
            if (Library.Status != MyAvatarRepository.LoadedMyAvatarsOperationStatus.Idle)
            {
                await Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData);
                return;
            }
            // Asked by the list the model came from: own models are the user's to use.
            if (model.Kind != Kind.Mine)
            {
                TermsDialog.ShowDialog(model.CharacterModel);
                if (!await TermsDialog.WaitOnClicked())
                {
                    Log.Info("キャラクターのロードをキャンセルしました");
                    return;
                }
            }
            Overlay.ShowLoading(true);
            AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_VROIDHUB);
            try
            {
                await LoadAvatar(model.CharacterModel);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "VRoidHubのアバターロードに失敗しました。: {0}", e));
            }
            finally
            {
                Overlay.DismissLoading();
            }
        }
        finally
        {
            m_IsPicking = false;
        }
    }

    private void CreateButton(VRoidHubModel model)
    {
        var tile = Instantiate(hubCharacterModelButtonTemplate!.GameObject, modelPanelsParent!.Transform, worldPositionStays: false)
            .GetComponent<VRoidHubCharacterModelButton>()!;
        tile.GameObject.Name = "VRoidHubModel_" + model.CharacterModel.id;
        tile.GameObject.SetActive(true);
        tile.Setup(model);
        tile.button?.OnClick.AddListener(() => OnModelClicked(model));
    }

    // Without a browser nothing can come back, so the user is told at once.
    private async Task SignInThroughBrowser()
    {
        try
        {
            await Presenter.Login();
        }
        catch (VRoidHubException e) when (e.ErrorKind == VRoidHubException.Kind.BrowserNotOpened)
        {
            Dialogs.ShowError(string.Format(ScriptLocalization.Error.SignInBrowserNotOpened, SERVICE_NAME), SIGN_IN_BROWSER_CODE, e);
        }
    }

    private void OnAuthorizedChanged(bool authorized)
    {
        loginButton?.SetActive(!authorized);
        logoutButton?.SetActive(authorized);
        modelsPanel?.SetActive(authorized);
        foreach (var filter in filterButtons)
        {
            filter.SetActive(authorized);
        }
        if (authorized)
        {
            Presenter.LoadCharacterModels().Forget(nameof(VRoidHubViewer));
        }
    }

    private void ShowTitle(Account account)
    {
        if (!titleText.IsAlive())
        {
            return;
        }
        var name = account.user_detail.user.name;
        titleText!.Text = ScriptLocalization.AvatarSetting.Add_From_VRoidHub + (string.IsNullOrEmpty(name) ? "" : "(" + name + ")");
    }

    private VRoidHubFilterButton? FilterOf(Kind kind) => filterButtons.FirstOrDefault(f => f.kind == kind);
}
