using Pomelin.Engine;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// Asks, before another user's model is loaded, whether the user accepts what its author allows for corporate and
/// individual commercial use. One dialog at a time: showing a new one closes the one before, which then answers false,
/// as does a dialog destroyed without a click.
/// </summary>
public class VRoidHubTermsOfUseDialog : Singleton<VRoidHubTermsOfUseDialog>
{
    public const string TEMPLATE_PATH = "GUI/VRoidHubTermsOfUseDialog";
    public const string ACCEPT_BUTTON = "AcceptButton";
    public const string CANCEL_BUTTON = "CancelButton";
    public const string CAN_USE_COMMERCIAL_TEXT = "CanUseCommercialText";
    public const string ALLOWED_COLOR = "#00AEC4";
    public const string REFUSED_COLOR = "#ADADAD";

    public GameObject? dialogTemplate;
    public GameObject? dialog;
    public bool isClicked;
    public bool isAgree;

    protected override void Awake()
    {
        dialogTemplate = ResourceStore.Load<GameObject>(TEMPLATE_PATH);
    }

    public void ShowDialog(CharacterModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var template = dialogTemplate ?? throw new InvalidOperationException($"The template \"{TEMPLATE_PATH}\" is not registered.");
        var safeArea = FindFirstObjectByType<SafeArea>()
            ?? throw new InvalidOperationException("No active SafeArea in the loaded scenes to show the dialog in.");
        // The one before answers false: its waiter sees its dialog gone.
        if (dialog.IsAlive())
        {
            Destroy(dialog!);
        }
        isClicked = false;
        isAgree = false;
        dialog = Instantiate(template, safeArea.Transform);
        Descendant<OriginalButton>(ACCEPT_BUTTON).OnClick.AddListener(OnAcceptButtonClicked);
        Descendant<OriginalButton>(CANCEL_BUTTON).OnClick.AddListener(OnCancelButtonClicked);
        var text = Descendant<Label>(CAN_USE_COMMERCIAL_TEXT);
        text.RichText = true;
        text.Text = ScriptLocalization.AvatarSetting.Corporate_Use + "：" + LicenseTypeText(model.license.WhatCanUseCorporateCommercial())
            + "\n" + ScriptLocalization.AvatarSetting.Individual_Commercial_Use + "：" + LicenseTypeText(model.license.WhatCanUsePersonalCommercial());
    }

    /// <summary>
    /// True when the user accepted the dialog last shown, false when they cancelled, or when that dialog went away
    /// unclicked (a newer one, its scene unloaded); the dialog is gone when this completes.
    /// </summary>
    public async Task<bool> WaitOnClicked()
    {
        var shown = dialog;
        // Checked once a frame, so of two clicks in one frame the last one counts.
        while (shown.IsAlive() && !(isClicked && ReferenceEquals(shown, dialog)))
        {
            await Frames.Next();
        }
        if (!shown.IsAlive())
        {
            return false;
        }
        Destroy(shown!);
        return isAgree;
    }

    public void OnAcceptButtonClicked()
    {
        isClicked = true;
        isAgree = true;
    }

    public void OnCancelButtonClicked()
    {
        isClicked = true;
        isAgree = false;
    }

    /// <summary>The verdict's term, coloured, then bold; the empty text for a verdict these terms do not use.</summary>
    public static string LicenseTypeText(EnumLicense license)
    {
        var (text, color) = license switch
        {
            EnumLicense.ok => (ScriptLocalization.AvatarSetting.Yes, ALLOWED_COLOR),
            EnumLicense.ng => (ScriptLocalization.AvatarSetting.No, REFUSED_COLOR),
            EnumLicense.profit => (ScriptLocalization.AvatarSetting.Yes_For_Profit, ALLOWED_COLOR),
            EnumLicense.nonprofit => (ScriptLocalization.AvatarSetting.Yes_Individual_Use, ALLOWED_COLOR),
            EnumLicense.notset => (ScriptLocalization.AvatarSetting.Default, REFUSED_COLOR),
            _ => ("", ""),
        };
        return color.Length == 0 ? "" : new TextDecorator(text).Color(color).Bold().Text;
    }

    private T Descendant<T>(string name) where T : Component =>
        dialog!.Transform.FindDescendant(name)?.GameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The template \"{TEMPLATE_PATH}\" has no \"{name}\" with a {typeof(T).Name}.");
}
