/*
 * Turns pages of models into tiles and passes a tapped one on to the add screen. New searches and
 * both paging buttons go through SearchModelsBy, which awaits a SketchfabSearchPager operation
 * under the loading overlay and gives the page to Show. The pager holds the next and previous
 * addresses, from which SetPagingButtons decides what is visible. A tap runs OnModelClicked, which
 * lets the add screen decide whether DownloadModel may start.
 */
using System.Numerics;
using Pomelin.Avatar.Files;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Sources.Sketchfab.Browser;

/// <summary>
/// The Sketchfab results: one tile per model of the page, paging buttons shown only where there is a page to go
/// to, and the download step of a tapped model into the add screen's load, one add at a time with the screen's own.
/// </summary>
public class SketchfabSearchPanel : Behaviour
{
    public const string DOWNLOAD_FAILED_CODE = "E004-20099";
    public const string FILE_LIMIT_CODE = "E004-20001";

    public RectTransform? modelPanelsParent;
    public SketchfabModelButton? sketchfabModelButton;
    public GameObject? dialogUI;
    public OriginalButton? prevButton;
    public OriginalButton? nextButton;
    public SketchfabSearchPager? pager;
    /// <summary>
    /// Set when a download step begins and left in place afterwards, whether or not the add
    /// succeeds.
    /// </summary>
    public MyAvatar? selectedAvatar;

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Loading Overlay => Loading.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static SketchfabApi Api => SketchfabApi.Instance ?? throw new InvalidOperationException("The Sketchfab client is gone.");

    // Looked up at first use too: a search may be started before the panel's first frame.
    private SketchfabSearchPager Pager =>
        pager ??= GetComponent<SketchfabSearchPager>() ?? throw new InvalidOperationException("The results panel has no pager.");

    protected override void Start()
    {
        // A missing pager is tolerated here and only leaves both paging buttons hidden; the Pager
        // property throws when an operation needs one.
        pager ??= GetComponent<SketchfabSearchPager>();
        SetPagingButtons();
        prevButton?.OnClick.AddListener(OnPrevButtonClicked);
        nextButton?.OnClick.AddListener(OnNextButtonClicked);
    }

    protected override void OnDestroy()
    {
        if (prevButton.IsAlive())
        {
            prevButton!.OnClick.RemoveListener(OnPrevButtonClicked);
        }
        if (nextButton.IsAlive())
        {
            nextButton!.OnClick.RemoveListener(OnNextButtonClicked);
        }
    }

    /// <summary>Starts a new search.</summary>
    public void SearchModels(string query, bool isMyModel) =>
        SearchModelsBy(() => Pager.SearchModels(query, isMyModel)).Forget(nameof(SketchfabSearchPanel));

    /// <summary>
    /// Pager.Next requests whatever address the last reply left in the pager, without testing it
    /// for empty. SetPagingButtons is what withdraws the button when there is none.
    /// </summary>
    public void OnNextButtonClicked() => SearchModelsBy(Pager.Next).Forget(nameof(SketchfabSearchPanel));

    public void OnPrevButtonClicked() => SearchModelsBy(Pager.Previous).Forget(nameof(SketchfabSearchPanel));

    /// <summary>Replaces the tiles with <paramref name="models"/>, in order.</summary>
    public void Show(List<Model> models)
    {
        ArgumentNullException.ThrowIfNull(models);
        if (!this.IsWired(modelPanelsParent) || !this.IsWired(sketchfabModelButton))
        {
            return;
        }
        // The list is copied first, so that destroying tiles cannot disturb the loop. The hidden
        // template sits under the results panel, not under this parent, so clearing the grid
        // leaves it for the next page.
        foreach (var child in modelPanelsParent.Transform.Children.ToList())
        {
            Destroy(child.GameObject);
        }
        dialogUI?.SetActive(models.Count == 0);
        foreach (var model in models)
        {
            var tile = Instantiate(sketchfabModelButton.GameObject, modelPanelsParent.Transform, worldPositionStays: false)
                .GetComponent<SketchfabModelButton>()!;
            tile.GameObject.Name = "SketchfabModel_" + model.uid;
            // The copy takes over the template's inactive state, so it has to be switched on.
            tile.GameObject.SetActive(true);
            tile.Setup(model);
            tile.OnClick?.AddListener(() => OnModelClicked(model));
        }
        // The pager has stored the new page's addresses before it returns the models, so the
        // buttons now match the tiles just made.
        SetPagingButtons();
        // Undoes the scrolling of the page before, so the new one is seen from its start.
        modelPanelsParent.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The download step of a tapped model; refused with the busy message while an add runs or the library is busy.</summary>
    public void OnModelClicked(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Inactive objects are included, so the add screen is found even while it is hidden.
        var screen = FindFirstObjectByType<AvatarAddScreen>(includeInactive: true)
            ?? throw new InvalidOperationException("The scene has no avatar add screen.");
        // The download is passed as a function, so nothing of it runs, not even the overlay, if
        // the screen refuses the add.
        screen.TryRunAdd(() => DownloadModel(screen, model));
    }

    /// <summary>
    /// A failed request is logged and leaves the tiles as they were. For Next and Previous the
    /// pager's addresses and page number are untouched too, as they change only after a reply, so
    /// the same click can be tried again.
    /// </summary>
    private async Task SearchModelsBy(Func<Task<List<Model>>> pagerOperation)
    {
        Overlay.ShowLoading(true);
        try
        {
            var models = await pagerOperation();
            // The panel can be destroyed while the request is under way; its page is then dropped.
            if (this.IsAlive())
            {
                Show(models);
            }
        }
        catch (Exception e)
        {
            Log.Error($"The Sketchfab models could not be shown: {e.Message}");
        }
        finally
        {
            Overlay.DismissLoading();
        }
    }

    /// <summary>
    /// Works by scale because SketchfabInitPanel sets the active flag of these same buttons when it
    /// changes views, which would undo hiding done that way. With a next address and an empty
    /// previous one, the next button gets scale one and the previous button zero.
    /// </summary>
    private void SetPagingButtons()
    {
        var hasNext = pager?.HasNext ?? false;
        var hasPrevious = pager?.HasPrevious ?? false;
        if (nextButton.IsAlive())
        {
            nextButton!.Transform.LocalScale = hasNext ? Vector3.One : Vector3.Zero;
        }
        if (prevButton.IsAlive())
        {
            prevButton!.Transform.LocalScale = hasPrevious ? Vector3.One : Vector3.Zero;
        }
    }

    /// <summary>
    /// Gets the model's download information, fetches the glTF archive and hands the file to the
    /// add screen. Each early return still passes through the finally block, so the overlay shown
    /// here is dismissed on every path.
    /// </summary>
    private async Task DownloadModel(AvatarAddScreen screen, Model model)
    {
        AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_SKETCHFAB);
        Overlay.ShowLoading(true);
        try
        {
            ButtonSounds.Play(SoundManager.SoundNames.Click);
            selectedAvatar = new MyAvatar { Name = model.name, Creator = model.user.displayName };
            // Local copies keep this model's names for LoadAvatar, even if the public field is
            // changed during the awaits below.
            var (avatarName, creatorName) = (selectedAvatar.Name, selectedAvatar.Creator);
            DownloadModelResult? info = null;
            string? error = null;
            // The outcome arrives through the callbacks, not as a return value: info still null
            // after the await means failure, with error holding any text given.
            await Api.GetModelDownloadInfo(model, result => info = result, text => error = text);
            if (info is null)
            {
                Log.Warning("Failed to get the download model information from Sketchfab: " + error);
                Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, DOWNLOAD_FAILED_CODE, null);
                return;
            }
            FileInfo file;
            try
            {
                // The inner try also covers WebLink, so an address it rejects gets the same dialog
                // and code as a failed download. Exceptions caught here do not reach the
                // MyAvatarException handler below.
                file = await AvatarFileHelper.DownloadModelFile(AvatarAddScreen.WebLink(info.gltf.url).ToString());
            }
            catch (Exception e)
            {
                Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, DOWNLOAD_FAILED_CODE, e);
                return;
            }
            await screen.LoadAvatar(file, avatarName ?? "", creatorName ?? "");
        }
        catch (MyAvatarException e)
        {
            var message = e.Reason == MyAvatarException.ErrorReason.FileLimitation
                ? ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage
                : ScriptLocalization.Error.AvatarLoadUnexpected;
            Dialogs.ShowError(message, FILE_LIMIT_CODE, e);
        }
        catch (Exception e)
        {
            // Other failures, such as an unexpected one from LoadAvatar, are written to the log
            // without a dialog.
            Log.Error($"A Sketchfab model could not be added: {e}");
        }
        finally
        {
            Overlay.DismissLoading();
        }
    }
}
