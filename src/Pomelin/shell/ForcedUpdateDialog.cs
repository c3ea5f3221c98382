using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>
/// The dialog that asks for an application update: OK opens the app's store or download page.
/// </summary>
public static class ForcedUpdateDialog
{
    /// <summary>Shows the dialog; completes when OK has been pressed (the page is then opening).</summary>
    public static Task Show()
    {
        var dialog = Dialog.Instance ?? throw new InvalidOperationException("the dialogs are gone (the app is quitting)");
        var ok = new DialogButtonProperty(ScriptLocalization.Common.OK, OpenStorePage);
        return dialog.Show(ScriptLocalization.Error.PressOkToOpenStore, ScriptLocalization.Error.UpdateRequired, ok, null);
    }

    private static void OpenStorePage()
    {
        if (!ExternalLinks.Open(ExternalLinks.StorePageAddress))
        {
            Log.Error("The store page could not be opened; check the setting \"StorePageAddress\".");
        }
    }
}
