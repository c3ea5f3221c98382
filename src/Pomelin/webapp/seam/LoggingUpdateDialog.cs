using Pomelin.Engine.Logging;
using Pomelin.Shell;

namespace Pomelin.WebApp.Seam;

/// <summary>Stands in for the dialog until the dialogs exist: says in the log where the update is.</summary>
public sealed class LoggingUpdateDialog : IUpdateDialog
{
    public void Show() => Log.Warning($"The web service demands an application update; the store page is {Constants.STORE_URL}.");
}
