/*
 * Builds each dialog from one template: fills in the texts, adds up the height from the parts in
 * use, then wires the buttons. The shorter Show overloads and the error methods all end in the
 * five-argument Show, which holds the logic. There a completion source joins the button callbacks
 * to the awaiting caller: a click completes it, and the end of the dialog or of this service
 * cancels it. A dialog without buttons skips that and is destroyed on a timer.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// Every modal message of the app: questions with one or two buttons, notices that vanish by themselves after
/// <see cref="NOTICE_SECONDS"/>, error messages with a code, messages with a picture. Each call makes its own dialog
/// under the first active <see cref="SafeArea"/>; a later dialog is drawn above earlier ones.
/// </summary>
public class Dialog : Singleton<Dialog>
{
    public const string TEMPLATE_PATH = "GUI/Dialog";
    public const float NOTICE_SECONDS = 2;
    public const float MAX_BODY_HEIGHT = 1017.9f;
    public const float MESSAGE_PADDING = 250;
    public const float MESSAGE_MARGIN = 100;
    public const float MESSAGE_WIDTH = 610;
    public const float DIALOG_WIDTH = 783;
    public const float BAND_HEIGHT = 120;
    public const float PICTURE_HEIGHT = 270;
    public const float PICTURE_CORNER_RADIUS = 30;
    public static readonly Vector2 MessagePositionUnderTitle = new(0, -150);

    public GameObject? dialogTemplate;

    protected override void Awake()
    {
        // A missing template is not reported here; the first Show throws instead.
        dialogTemplate = ResourceStore.Load<GameObject>(TEMPLATE_PATH);
    }

    /// <summary>
    /// The empty title makes the main overload hide the title object and leave out its band.
    /// </summary>
    public Task Show(string message, DialogButtonProperty? ok, DialogButtonProperty? cancel) =>
        Show(new DialogTextProperty(message), new DialogTextProperty(""), ok, cancel, null);

    public Task Show(string message, string? title, DialogButtonProperty? ok, DialogButtonProperty? cancel, Sprite? picture = null) =>
        Show(new DialogTextProperty(message), new DialogTextProperty(title, FontStyles.Bold), ok, cancel, picture);

    public Task Show(DialogTextProperty message, DialogButtonProperty? ok, DialogButtonProperty? cancel, Sprite? picture = null) =>
        Show(message, new DialogTextProperty(""), ok, cancel, picture);

    /// <summary>
    /// Shows a dialog and completes when one of its buttons has been clicked, or at once when it has none. Cancelled when
    /// the dialog goes away unclicked (its scene unloaded) or when the service itself ends.
    /// </summary>
    public async Task Show(DialogTextProperty message, DialogTextProperty title, DialogButtonProperty? ok,
        DialogButtonProperty? cancel, Sprite? picture)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(title);
        // The template and the safe area are both checked before anything is instantiated, so a
        // failure here leaves no dialog on screen.
        var template = dialogTemplate ?? throw new InvalidOperationException($"the dialog template \"{TEMPLATE_PATH}\" is not registered");
        var safeArea = FindFirstObjectByType<SafeArea>()
            ?? throw new InvalidOperationException("no active SafeArea in the loaded scenes to show a dialog in");

        var dialog = Instantiate(template, safeArea.Transform);
        var hasTitle = !string.IsNullOrEmpty(title.Text);
        var hasButtons = ok is not null || cancel is not null;

        var messageLabel = FindLabel(dialog, "Message");
        messageLabel.Text = message.Text ?? "";
        messageLabel.FontStyle = message.FontStyle;
        messageLabel.WordWrap = message.isWrpping;
        messageLabel.RichText = message.IsRichText;
        // Read after the text, style and wrapping are set, as these decide the preferred height. A
        // text 300 high gives 550 here and a label of 450; one 900 high would give 1150 and is
        // capped at 1017.9.
        var height = Math.Min(messageLabel.PreferredHeight + MESSAGE_PADDING, MAX_BODY_HEIGHT);
        var messageRect = messageLabel.RectTransform;
        messageRect.SizeDelta = new Vector2(MESSAGE_WIDTH, height - MESSAGE_MARGIN);
        if (hasTitle)
        {
            messageRect.AnchoredPosition = MessagePositionUnderTitle;
        }
        // Each band in use adds 120, so a body of 550 with both title and buttons makes 790.
        var dialogHeight = height + (hasButtons ? BAND_HEIGHT : 0) + (hasTitle ? BAND_HEIGHT : 0);

        if (picture is not null)
        {
            var pictureObject = FindDescendant(dialog, "Image");
            pictureObject.SetActive(true);
            pictureObject.GetComponent<Image>()!.Sprite = picture;
            var texture = picture.Texture;
            // The width that keeps the picture's proportions at a height of 270, cut to a whole
            // number: 400 x 300 gives 108000 / 300 = 360. A texture of zero height gives 0 instead
            // of a division by zero.
            var width = texture.Height == 0 ? 0 : (int)(PICTURE_HEIGHT * texture.Width) / texture.Height;
            pictureObject.GetComponent<RoundedImage>()?.SetVector(RoundedImage.WIDTH_HEIGHT_RADIUS,
                new Vector4(width, PICTURE_HEIGHT, PICTURE_CORNER_RADIUS, 0));
            // Adds the height of the picture object's own rectangle, which comes from the template
            // and not from PICTURE_HEIGHT.
            dialogHeight += pictureObject.RectTransform().Rect.Height;
        }
        dialog.RectTransform().SizeDelta = new Vector2(DIALOG_WIDTH, dialogHeight);

        var titleObject = FindDescendant(dialog, "Title");
        titleObject.SetActive(hasTitle);
        var titleLabel = titleObject.GetComponent<Label>()!;
        titleLabel.Text = title.Text ?? "";
        titleLabel.FontStyle = title.FontStyle;
        titleLabel.WordWrap = title.isWrpping;

        if (!hasButtons)
        {
            // The destruction is only scheduled, so the caller's await finishes while the notice
            // is still on screen.
            Destroy(dialog, NOTICE_SECONDS);
            return;
        }

        // An unset type takes its slot's default. It is written into the caller's own object,
        // which therefore keeps that type if it is used again.
        if (ok is { ButtonType: DialogButtonProperty.ButtonTypes.Nothing })
        {
            ok.ButtonType = DialogButtonProperty.ButtonTypes.Ok;
        }
        if (cancel is { ButtonType: DialogButtonProperty.ButtonTypes.Nothing })
        {
            cancel.ButtonType = DialogButtonProperty.ButtonTypes.Cancel;
        }

        // Completed by the click, so the dialog's own destruction at the end of that frame cannot cancel it any more.
        var clicked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var buttonCount = cancel is not null ? 2 : 1;
        SetUpSlot(dialog, "Ok", ok, buttonCount, clicked);
        SetUpSlot(dialog, "Cancel", cancel, buttonCount, clicked);
        // Both registrations are removed when the method ends. If a click has already completed
        // the task, TrySetCanceled does nothing, so a late cancellation is harmless to the result.
        using var serviceEnded = DestroyCancellationToken.Register(() => clicked.TrySetCanceled());
        using var dialogGone = dialog.DestroyCancellationToken.Register(() => clicked.TrySetCanceled());
        await clicked.Task;
    }

    public Task ShowWithOkButton(string message) =>
        Show(message, new DialogButtonProperty(ScriptLocalization.Common.OK), null);

    public void ShowError(string message, string errorCode, Exception? exception) =>
        ShowError(message, errorCode, new DialogButtonProperty(ScriptLocalization.Common.Close), exception);

    /// <summary>Shows message(code) with one button and returns at once; the error is logged.</summary>
    public void ShowError(string message, string errorCode, DialogButtonProperty button, Exception? exception)
    {
        var composed = message + "(" + errorCode + ")";
        // Not awaited, so the caller goes on at once. Show is async and keeps its exceptions in
        // the task, so the error below is logged even when the dialog cannot be built.
        Show(composed, button, null).Forget(nameof(Dialog) + "." + nameof(ShowError));
        Log.Error(string.Format("{0}: {1}", composed, FailureLogText.Describe(exception)));
    }

    /// <summary>A development aid: a run of dialogs with long texts in both languages, to check the sizing.</summary>
    public async Task ShowDebugMessageForDialogSize()
    {
        var ok = new DialogButtonProperty("OK");
        var longEnglish = string.Concat(Enumerable.Repeat("This is a long message to check how the dialog grows. ", 12));
        var longJapanese = string.Concat(Enumerable.Repeat("ダイアログの大きさを確かめるための長いメッセージです。", 12));
        // Each await lasts until the dialog's button is clicked, so the samples appear one after
        // another and not stacked.
        await Show("Short message", ok, null);
        await Show(longEnglish, "A title that is long enough to wrap onto a second line", ok, new DialogButtonProperty("Cancel"));
        await Show(longJapanese, "折り返すほど長いタイトルの確認です", ok, null);
        await Show(longEnglish + longJapanese + longEnglish, ok, null);
    }

    private static void SetUpSlot(GameObject dialog, string slot, DialogButtonProperty? property, int buttonCount,
        TaskCompletionSource clicked)
    {
        var panel = FindDescendant(dialog, slot + "Panel");
        // The panel of an unused slot is switched off, so a template button without a property
        // cannot be clicked.
        panel.SetActive(property is not null);
        if (property is null)
        {
            return;
        }
        var button = panel.GetComponentInChildren<DialogButton>(includeInactive: true)
            ?? throw new InvalidOperationException($"the dialog template's {slot}Panel has no button");
        // The caller's handler runs first, so its effects are in place before the code awaiting
        // Show resumes. If it throws, the task is not completed and the dialog stays open.
        // TrySetResult accepts a repeated click without throwing.
        button.SetUp(property, () =>
        {
            property.OnButtonClicked?.Invoke();
            clicked.TrySetResult();
            Destroy(dialog);
        });
        // A lone button moves to the origin of its parent; with two, both keep their template
        // positions.
        if (buttonCount == 1)
        {
            button.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private static Label FindLabel(GameObject root, string name) =>
        FindDescendant(root, name).GetComponent<Label>()
        ?? throw new InvalidOperationException($"the dialog template's \"{name}\" has no label");

    /// <summary>
    /// The names are a contract with the template: "Message" and "Title" are needed for every
    /// dialog, "OkPanel" and "CancelPanel" for one with buttons, and "Image" for one with a
    /// picture. Renaming one there makes Show fail here.
    /// </summary>
    private static GameObject FindDescendant(GameObject root, string name) =>
        root.Transform.FindDescendant(name)?.GameObject
        ?? throw new InvalidOperationException($"the dialog template has no \"{name}\"");
}
