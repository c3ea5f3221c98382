using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>
/// The dialog that asks for an application update: OK opens the app's store or download page. At most one is open:
/// the web client's reaction to the demand and the splash message that stays on it share the same dialog.
/// </summary>
public static class ForcedUpdateDialog
{
    private static Task? s_Open;

    static ForcedUpdateDialog()
    {
        StaticState.Register(() => s_Open = null);
    }

    /// <summary>
    /// Shows the dialog, or gives the one already open; completes when OK has been pressed (the page is then opening),
    /// cancelled when the dialog goes with its scene.
    /// </summary>
    public static Task Show()
    {
        if (s_Open is { IsCompleted: false } open)
        {
            return open;
        }
        var dialog = Dialog.Instance ?? throw new InvalidOperationException("the dialogs are gone (the app is quitting)");
        var ok = new DialogButtonProperty(ScriptLocalization.Common.OK, OpenStorePage);
        s_Open = dialog.Show(ScriptLocalization.Error.PressOkToOpenStore, ScriptLocalization.Error.UpdateRequired, ok, null);
        return s_Open;
    }

    private static void OpenStorePage()
    {
        if (!ExternalLinks.Open(ExternalLinks.StorePageAddress))
        {
            Log.Error("The store page could not be opened; check the setting \"StorePageAddress\".");
        }
    }
}
