/*
 * Switches the Sketchfab area of the add screen between a sign-in button and the search controls.
 * CheckLogin decides which: it asks the shared client for access, then calls ShowSearchUi with the
 * user it gets or ShowLoginUi without one. It runs at Start, when the client raises OnLogin, and
 * after a sign-out. Searches are handed to SketchfabSearchPanel, which fills the results.
 * SketchfabPanelsLayout.Build sets the public fields and ends by showing the sign-in view.
 */
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Sources.Sketchfab.Browser;

/// <summary>
/// The Sketchfab sign-in panel: the sign-in view while no valid token is held, else the search view with the user's
/// name in the heading and the results. The view changes when a sign-in comes back, and on sign-out.
/// </summary>
public class SketchfabInitPanel : Behaviour
{
    public const string SERVICE_NAME = "Sketchfab";
    public const string SIGN_IN_NOT_CONFIGURED_CODE = "E004-30001";
    public const string SIGN_IN_CALLBACK_CODE = "E004-30002";
    public const string SIGN_IN_BROWSER_CODE = "E004-30003";

    public Label? addText;
    public GameObject? informationText;
    public GameObject? loginButton;
    public GameObject? logoutButton;
    public InputField? queryInputField;
    public GameObject? sketchfabModelsPanel;
    public GameObject? searchButton;
    public GameObject? prevButton;
    public GameObject? nextButton;
    public SketchfabSearchPanel? sketchfabSearchPanel;

    private static SketchfabApi Api => SketchfabApi.Instance ?? throw new InvalidOperationException("The Sketchfab client is gone.");

    /// <summary>Whether the search view is shown.</summary>
    public bool IsSearchUiShown { get; private set; }

    protected override void Start()
    {
        Api.OnLogin += CheckLogin;
        CheckLogin();
    }

    protected override void OnDestroy()
    {
        // The Api property throws once the client is gone, so Exists is tested first. Without the
        // removal, the client's event would go on calling a destroyed panel.
        if (SketchfabApi.Exists)
        {
            SketchfabApi.Instance!.OnLogin -= CheckLogin;
        }
    }

    /// <summary>
    /// The answer comes through one of two callbacks. The panel may have been destroyed by then, so
    /// each checks IsAlive before it touches the view.
    /// </summary>
    public void CheckLogin() => Api.CheckAccess(user =>
    {
        if (this.IsAlive())
        {
            ShowSearchUi(user);
        }
    }, () =>
    {
        if (this.IsAlive())
        {
            ShowLoginUi();
        }
    });

    public void ShowLoginUi()
    {
        IsSearchUiShown = false;
        if (addText.IsAlive())
        {
            addText!.Text = ScriptLocalization.AvatarSetting.Add_From_Sketchfab;
        }
        loginButton?.SetActive(true);
        SetSearchPartsActive(false);
    }

    public void ShowSearchUi(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        IsSearchUiShown = true;
        if (addText.IsAlive())
        {
            addText!.Text = ScriptLocalization.AvatarSetting.Add_From_Sketchfab + "(" + user.username + ")";
        }
        loginButton?.SetActive(false);
        SetSearchPartsActive(true);
        // An empty query is the unfiltered search, so results appear without the user typing
        // anything. This runs on every successful check, and its page replaces the tiles of an
        // earlier search.
        sketchfabSearchPanel?.SearchModels("", false);
    }

    /// <summary>Starts the sign-in; one that cannot begin is reported at once.</summary>
    public void OnLoginButtonClicked()
    {
        var start = Api.Login();
        // Started does not mean signed in: the view stays as it is until OnLogin leads to
        // CheckLogin.
        if (start == SketchfabSignInStart.Started)
        {
            return;
        }
        var dialogs = Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");
        switch (start)
        {
            case SketchfabSignInStart.NotConfigured:
                dialogs.ShowError(string.Format(ScriptLocalization.Error.SignInNotConfigured, SERVICE_NAME), SIGN_IN_NOT_CONFIGURED_CODE, null);
                break;
            case SketchfabSignInStart.CallbackUnavailable:
                dialogs.ShowError(ScriptLocalization.Error.WebAppUnexpected, SIGN_IN_CALLBACK_CODE, null);
                break;
            default:
                dialogs.ShowError(string.Format(ScriptLocalization.Error.SignInBrowserNotOpened, SERVICE_NAME), SIGN_IN_BROWSER_CODE, null);
                break;
        }
    }

    public void OnLogoutButtonClicked()
    {
        Api.Logout();
        CheckLogin();
    }

    public void OnSearchButtonClicked(bool isMyModel)
    {
        // The close button may have hidden the results, so they are shown again before searching.
        // The pager rejects a true isMyModel, which ends as a logged error with the old tiles
        // kept.
        sketchfabModelsPanel?.SetActive(true);
        sketchfabSearchPanel?.SearchModels(queryInputField?.Text ?? "", isMyModel);
    }

    /// <summary>Hides the results, so the catalogue below them shows again; a search brings them back.</summary>
    public void OnCloseModelsClicked() => sketchfabModelsPanel?.SetActive(false);

    private void SetSearchPartsActive(bool active)
    {
        // Parts that are not set are skipped. Activating the paging buttons does not by itself
        // make them visible, as SketchfabSearchPanel scales them to zero when there is no page to
        // go to.
        foreach (var part in new[] { logoutButton, searchButton, queryInputField?.GameObject, prevButton, nextButton, informationText,
                     sketchfabModelsPanel })
        {
            part?.SetActive(active);
        }
    }
}
