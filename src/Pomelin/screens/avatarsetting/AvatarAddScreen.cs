using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Files;
using Pomelin.Avatar.Loader;
using Pomelin.Composition;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Import.Vrm;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Play.Qr;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using static Pomelin.Service.Repository.MyAvatarRepository;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// Turns a model file into a stored, current avatar standing in the avatar room: a file picked on the computer, a
/// link typed in or read from a QR code, or an avatar of the catalogue panel. One add runs at a time on this screen,
/// whichever way it came in, and a model file of an add that ends before it is stored is deleted again.
/// </summary>
public class AvatarAddScreen : Behaviour
{
    public const string SCREEN_NAME = "AvatarAdd";

    public InputField? urlText;
    public QRAreaController? qrAreaController;
    public OfficialAvatarViewer? officialAvatarViewer;
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;
    [Inject] public IFilePicker? filePicker;

    /// <summary>A loaded avatar has reached its storing step: the host goes back one screen.</summary>
    public Action? OnPostLoadAvatar;

    private bool m_IsAdding;
    private bool m_IsPicking;

    private static MyAvatarRepository Library =>
        MyAvatarRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Loading Overlay => Loading.Instance ?? throw new InvalidOperationException("The application is quitting.");

    /// <summary>True while an add started on this screen (or its catalogue) is running.</summary>
    public bool IsAdding => m_IsAdding;

    /// <summary>An add may start: nothing else is being added here and the library is idle.</summary>
    public bool CanStartAdding => !m_IsAdding && Library.Status == LoadedMyAvatarsOperationStatus.Idle;

    protected override void OnEnable()
    {
        AnalyticsSender.SendScreenVisit(SCREEN_NAME);
        if (officialAvatarViewer.IsAlive())
        {
            officialAvatarViewer!.OnPostLoadAvatar = OnPostLoadAvatar;
        }
    }

    public void OnPickFileClicked() => PickFile().Forget(nameof(AvatarAddScreen));

    public void OnAddButtonClicked() => AddFromLink().Forget(nameof(AvatarAddScreen));

    public void OnQRButtonClicked() => AddFromQRCode().Forget(nameof(AvatarAddScreen));

    /// <summary>The picker's answer: an empty path is a cancelled pick.</summary>
    public void OnFileSelected(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return;
        }
        if (!CanStartAdding)
        {
            Dialogs.Show(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData,
                new DialogButtonProperty(ScriptLocalization.Common.OK), null).Forget(nameof(AvatarAddScreen));
            return;
        }
        RunAdd(() => LoadPickedFile(path)).Forget(nameof(AvatarAddScreen));
    }

    /// <summary>
    /// Runs one add of this screen, the catalogue's included: none other starts until it ends. False, with the busy
    /// message shown, while another add runs or the library is busy.
    /// </summary>
    public bool TryRunAdd(Func<Task> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        if (!CanStartAdding)
        {
            Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData).Forget(nameof(AvatarAddScreen));
            return false;
        }
        RunAdd(add).Forget(nameof(AvatarAddScreen));
        return true;
    }

    /// <summary>Downloads a model link and loads it; failures are shown, not thrown.</summary>
    public async Task LoadAvatarFromUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_URL);
        Overlay.ShowLoading(true);
        try
        {
            var file = await AvatarFileHelper.DownloadModelFile(WebLink(url).ToString());
            await LoadAvatarWithCheckingVrmInZip(file.FullName);
        }
        catch (UriFormatException e)
        {
            Overlay.DismissLoading();
            Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadInvalidUrl, "E004-10001", e);
        }
        catch (Exception e)
        {
            Overlay.DismissLoading();
            Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, "E004-10099", e);
        }
    }

    /// <summary>Loads a model file of the persistent-data folder, the VRM inside a ZIP archive first; failures are shown, never thrown.</summary>
    public async Task LoadAvatarWithCheckingVrmInZip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            await LoadAvatar(TakeVrmOutOfZip(path), "", "");
        }
        catch (MyAvatarException e)
        {
            var message = e.Reason == MyAvatarException.ErrorReason.FileLimitation
                ? ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage
                : ScriptLocalization.Error.AvatarLoadUnexpected;
            Dialogs.ShowError(message, "E004-00001", e);
        }
        catch (Exception e)
        {
            Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, "E004-00099", e);
        }
    }

    /// <summary>
    /// Loads the model file as the live avatar, places it in the room, and stores it as the current avatar; true once
    /// the storing step was reached. False after an import error the loader has shown. Failures reach the caller; the
    /// file is deleted when the add ends before the storing step.
    /// </summary>
    public async Task<bool> LoadAvatar(FileInfo fileInfo, string fixedAvatarName, string creatorName)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        ArgumentNullException.ThrowIfNull(fixedAvatarName);
        ArgumentNullException.ThrowIfNull(creatorName);
        var reachedStoring = false;
        try
        {
            var provisional = new MyAvatar { FilePath = fileInfo.FullName.WithoutPersistentDataPath() };
            var loader = LoaderFactory.Create(provisional);
            var root = await loader.LoadAsync(provisional);
            if (root is null)
            {
                return false;
            }
            var adjuster = root.GetComponent<AvatarAdjuster>()
                ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");
            Scope.ConfigureOnAvatarSelectScreen();
            Overlay.ShowLoading(true);
            try
            {
                await adjuster.StandInTheRoom();
                if (loader is VrmLoader && creatorName.Length == 0)
                {
                    creatorName = ExtractAuthorNameFromVrmFile(fileInfo.FullName);
                }
                var record = await MyAvatarFactory.Create(root, fileInfo, fixedAvatarName, creatorName);
                reachedStoring = true;
                try
                {
                    await Library.AddMyAvatar(record);
                }
                finally
                {
                    OnPostLoadAvatar?.Invoke();
                }
                AnalyticsSender.SendAvatarAdded(fileInfo.Extension.TrimStart('.'));
                return true;
            }
            finally
            {
                Overlay.DismissLoading();
            }
        }
        finally
        {
            if (!reachedStoring)
            {
                DeleteModelFile(fileInfo.FullName);
            }
        }
    }

    /// <summary>The author in a VRM file's meta data; the empty text when it names none.</summary>
    public static string ExtractAuthorNameFromVrmFile(string path) => VrmFileAuthor.Read(path);

    /// <summary>
    /// A link as the download takes it: an absolute http or https address. Anything else is a
    /// <see cref="UriFormatException"/>, so no other scheme reaches the download.
    /// </summary>
    public static Uri WebLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) ||
            (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new UriFormatException("The link is not an absolute http or https address.");
        }
        return address;
    }

    /// <summary>Deletes a model file of an add that ended before it was stored; a failure is only logged.</summary>
    public static void DeleteModelFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The model file {Path.GetFileName(path)} of an add that did not go through could not be deleted: {e.Message}");
        }
    }

    private AvatarSettingSceneConfiguration Scope => avatarSettingSceneConfiguration
        ?? throw new InvalidOperationException("The avatar add screen has not received the scene's scope.");

    private async Task RunAdd(Func<Task> add)
    {
        m_IsAdding = true;
        try
        {
            await add();
        }
        finally
        {
            m_IsAdding = false;
        }
    }

    private async Task PickFile()
    {
        // One picker at a time; a second press while it is open does nothing.
        if (m_IsPicking)
        {
            return;
        }
        var picker = filePicker ?? throw new InvalidOperationException("The avatar add screen has not received the file picker.");
        AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_LOCAL);
        var types = AvatarFileHelper.AllowedFileExtensions.Select(FilePickerTypes.GetMimeType)
            .Append(FilePickerTypes.AnyFile).ToList();
        m_IsPicking = true;
        FilePickResult result;
        try
        {
            result = await picker.PickAsync(new FilePickRequest(types), DestroyCancellationToken);
        }
        finally
        {
            m_IsPicking = false;
        }
        if (!this.IsAlive())
        {
            return;
        }
        switch (result.Status)
        {
            case FilePickStatus.PermissionRefused:
                // A desktop has no settings page of the app to open: the button only closes the dialog.
                Dialogs.Show(ScriptLocalization.AvatarSetting.FileAccessPermission,
                    new DialogButtonProperty(ScriptLocalization.AvatarSetting.OpenSettings, null, DialogButtonProperty.ButtonTypes.Ok),
                    new DialogButtonProperty(ScriptLocalization.Common.Cancel, null, DialogButtonProperty.ButtonTypes.Cancel))
                    .Forget(nameof(AvatarAddScreen));
                break;
            case FilePickStatus.Picked:
                OnFileSelected(result.Path);
                break;
        }
    }

    private async Task LoadPickedFile(string path)
    {
        FileInfo copy;
        try
        {
            copy = AvatarFileHelper.SaveFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dialogs.ShowError(ScriptLocalization.Error.AvatarLoadUnexpected, "E004-00099", e);
            return;
        }
        await LoadAvatarWithCheckingVrmInZip(copy.FullName);
    }

    private async Task AddFromLink()
    {
        if (!CanStartAdding)
        {
            await Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData);
            return;
        }
        // Pasted links often carry blanks or a line break at their ends.
        var url = (urlText?.Text ?? "").Trim();
        if (url.Length == 0)
        {
            return;
        }
        await RunAdd(() => LoadAvatarFromUrl(url));
    }

    private async Task AddFromQRCode()
    {
        if (!CanStartAdding)
        {
            await Dialogs.ShowWithOkButton(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData);
            return;
        }
        var reader = qrAreaController ?? throw new InvalidOperationException("The avatar add screen has no QR reader.");
        await RunAdd(async () =>
        {
            var text = (await reader.Scan()).Trim();
            if (text.Length > 0 && this.IsAlive())
            {
                await LoadAvatarFromUrl(text);
            }
        });
    }

    // The archive's VRM copied where models are kept, archive and extracted file deleted; any other file as it is.
    // The archive goes too when it cannot be read, as its add ends here.
    private static FileInfo TakeVrmOutOfZip(string path)
    {
        var extracted = "";
        try
        {
            if (!AvatarFileHelper.TryGetVrmInZip(path, out extracted))
            {
                return new FileInfo(path);
            }
            var copy = AvatarFileHelper.SaveFile(extracted);
            File.Delete(path);
            return copy;
        }
        catch
        {
            DeleteModelFile(path);
            throw;
        }
        finally
        {
            AvatarFileHelper.DeleteExtractedVrm(extracted);
        }
    }
}
