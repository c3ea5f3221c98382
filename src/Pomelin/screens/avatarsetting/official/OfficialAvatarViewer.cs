using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Files;
using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Screens.AvatarSetting.Official;

/// <summary>
/// The official-avatar catalogue inside the add screen: 24 avatars a page with a search field, filter check boxes
/// and paging. A tap adds the avatar, a pre-installed one from the app's resources, any other downloaded and
/// imported; adds run one at a time through the add screen. A newer page load supersedes one still under way.
/// </summary>
public class OfficialAvatarViewer : Behaviour
{
    public RectTransform? modelPanelsParent;
    public OfficialAvatarCharacterModelButton? characterModelButton;
    public List<PaidAvatarFilterButton> checkboxes = new();
    public InputField? queryInputField;
    public GameObject? previousButton;
    public GameObject? nextButton;
    public GameObject? pagingButtonBackground;
    public Action? OnPostLoadAvatar;
    public int page = 1;

    /// <summary>The screen the adds run through, so only one runs at a time.</summary>
    public AvatarAddScreen? avatarAddScreen;

    private int m_LoadNumber;

    private static MyAvatarRepository Library =>
        MyAvatarRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Loading Overlay => Loading.Instance ?? throw new InvalidOperationException("The application is quitting.");

    protected override void OnEnable()
    {
        foreach (var checkbox in checkboxes)
        {
            checkbox.OnSwitched = Show;
        }
        Show();
    }

    /// <summary>(Re)loads the page <see cref="page"/>.</summary>
    public void Show() => ShowPage().Forget(nameof(OfficialAvatarViewer));

    public void OnClickSearch() => Show();

    public void OnClickNext()
    {
        page++;
        Show();
    }

    public void OnClickPrevious()
    {
        page = Math.Max(1, page - 1);
        Show();
    }

    public void CreateButton(PaidAvatar model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!this.IsWired(modelPanelsParent) || !this.IsWired(characterModelButton))
        {
            return;
        }
        var tile = Instantiate(characterModelButton.GameObject, modelPanelsParent.Transform, worldPositionStays: false)
            .GetComponent<OfficialAvatarCharacterModelButton>()!;
        tile.GameObject.Name = "OfficialAvatar_" + model.Id;
        tile.GameObject.SetActive(true);
        tile.Setup(model);
        tile.OnClickButton = OnClickAvatar;
    }

    public void OnClickAvatar(PaidAvatar model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var add = avatarAddScreen ?? throw new InvalidOperationException("The catalogue has no add screen to add through.");
        if (model.IsPreInstalled)
        {
            var record = DefaultOfficialAvatars.DeepCopy().FirstOrDefault(a => a.AvatarId == model.Id);
            if (record is null)
            {
                Log.Warning($"The catalogue avatar {model.Id} is marked pre-installed but the app carries no such avatar.");
                return;
            }
            add.TryRunAdd(() => LoadDefaultOfficialAvatar(record));
            return;
        }
        add.TryRunAdd(() => LoadAvatarFromUrl(model));
    }

    /// <summary>
    /// Adds a pre-installed official avatar from the app's resources. One the library holds already is only logged;
    /// any other failure is shown with its code.
    /// </summary>
    public async Task LoadDefaultOfficialAvatar(MyAvatar defaultOfficialAvatar)
    {
        ArgumentNullException.ThrowIfNull(defaultOfficialAvatar);
        try
        {
            if (IsInLibrary(defaultOfficialAvatar.AvatarId))
            {
                return;
            }
            var root = await LoaderFactory.Create(defaultOfficialAvatar).LoadAsync(defaultOfficialAvatar);
            if (root is null)
            {
                return;
            }
            await AdjusterOf(root).StandInTheRoom();
            // A second tap may have stored it meanwhile.
            if (IsInLibrary(defaultOfficialAvatar.AvatarId))
            {
                return;
            }
            await Library.AddMyAvatar(defaultOfficialAvatar);
            AnalyticsSender.SendAvatarAdded(AnalyticsSender.ADD_AVATAR_FROM_OFFICIAL);
            OnPostLoadAvatar?.Invoke();
        }
        catch (Exception e)
        {
            Overlay.DismissLoading();
            Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, "E014-10002", e);
        }
    }

    /// <summary>Downloads, loads and stores a catalogue avatar; failures are shown with their codes.</summary>
    public async Task LoadAvatarFromUrl(PaidAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        string? message = null;
        string? code = null;
        Exception? failure = null;
        Overlay.ShowLoading(true);
        try
        {
            if (await LoadPaidAvatar(avatar))
            {
                AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_PAID);
                OnPostLoadAvatar?.Invoke();
            }
        }
        catch (MyAvatarException e)
        {
            (message, code, failure) = (e.Reason == MyAvatarException.ErrorReason.FileLimitation
                ? ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage
                : ScriptLocalization.Error.AvatarLoadUnexpected, "E014-20001", e);
        }
        catch (UriFormatException e)
        {
            (message, code, failure) = (ScriptLocalization.Error.AvatarLoadInvalidUrl, "E014-10001", e);
        }
        catch (Exception e)
        {
            (message, code, failure) = (ScriptLocalization.Error.AvatarLoadUnexpected, "E014-10002", e);
        }
        Overlay.DismissLoading();
        if (message is not null)
        {
            Dialogs.ShowError(message, code!, failure);
        }
    }

    /// <summary>
    /// True once the avatar was stored (its storing step may still have thrown); false when the loader showed an
    /// import error or the library holds the avatar already. The downloaded file of an add that ends before the
    /// storing step is deleted.
    /// </summary>
    public async Task<bool> LoadPaidAvatar(PaidAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var file = await AvatarFileHelper.DownloadModelFile(AvatarAddScreen.WebLink(avatar.AvatarPath ?? "").ToString());
        var reachedStoring = false;
        try
        {
            var provisional = new MyAvatar { FilePath = file.FullName.WithoutPersistentDataPath() };
            var root = await LoaderFactory.Create(provisional).LoadAsync(provisional);
            if (root is null)
            {
                return false;
            }
            Overlay.ShowLoading(true);
            try
            {
                await AdjusterOf(root).StandInTheRoom();
                var record = await MyAvatarFactory.CreateFromPaidAvatar(root, file, false, avatar);
                // A second tap may have stored it meanwhile.
                if (IsInLibrary(avatar.Id))
                {
                    return false;
                }
                reachedStoring = true;
                await Library.AddMyAvatar(record);
            }
            finally
            {
                Overlay.DismissLoading();
            }
            AnalyticsSender.SendAvatarAdded(file.Extension.TrimStart('.'));
            return true;
        }
        finally
        {
            if (!reachedStoring)
            {
                AvatarAddScreen.DeleteModelFile(file.FullName);
            }
        }
    }

    private async Task ShowPage()
    {
        var load = ++m_LoadNumber;
        DestroyTiles();
        var official = checkboxes.Any(c => c.FilterKind == PaidAvatarFilterButton.Kind.Official && c.IsChecked);
        var collab = checkboxes.Any(c => c.FilterKind == PaidAvatarFilterButton.Kind.Collab && c.IsChecked);
        var repository = PaidAvatarRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");
        PaidAvatarPaging paging;
        try
        {
            paging = await repository.GetPaidAvatars(page, queryInputField?.Text ?? "", official, collab, false);
        }
        catch (Exception e) when (e is WebRequestException or InvalidDataException)
        {
            if (load == m_LoadNumber && this.IsAlive())
            {
                Log.Warning($"The avatar catalogue could not be fetched: {e.Message}");
                Dialogs.Show(ScriptLocalization.AvatarSetting.PaidAvatarOfflineMessage,
                    new DialogButtonProperty(ScriptLocalization.Common.OK), null).Forget(nameof(OfficialAvatarViewer));
            }
            return;
        }
        // A newer load has started meanwhile: its page is the one to show.
        if (load != m_LoadNumber || !this.IsAlive())
        {
            return;
        }
        foreach (var avatar in paging.PaidAvatars)
        {
            CreateButton(avatar);
        }
        if (modelPanelsParent.IsAlive())
        {
            modelPanelsParent!.AnchoredPosition = Vector2.Zero;
        }
        SetShown(pagingButtonBackground, page != 1 || paging.hasNext);
        SetShown(previousButton, page != 1);
        SetShown(nextButton, paging.hasNext);
    }

    private void DestroyTiles()
    {
        if (!modelPanelsParent.IsAlive())
        {
            return;
        }
        foreach (var child in modelPanelsParent!.Transform.Children.ToList())
        {
            Destroy(child.GameObject);
            // Out of the layout at once, so the new tiles take the first cells this frame.
            child.SetParent(null);
        }
    }

    // The overlay goes, as after any end of an add; the avatar is not stored twice.
    private static bool IsInLibrary(string? avatarId)
    {
        if (!(Library.LoadedMyAvatars?.Any(a => a.AvatarId == avatarId) ?? false))
        {
            return false;
        }
        Overlay.DismissLoading();
        Log.Warning($"The avatar {avatarId} is in the library already; it is not stored twice.");
        return true;
    }

    private static AvatarAdjuster AdjusterOf(GameObject root) => root.GetComponent<AvatarAdjuster>()
        ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");

    private static void SetShown(GameObject? part, bool shown)
    {
        if (part.IsAlive())
        {
            part!.SetActive(shown);
        }
    }
}
