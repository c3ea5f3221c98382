/*
 * Counts calls of Show in place of opening a dialog.
 */
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

public sealed class RecordingUpdateDialog : IUpdateDialog
{
    public int Shown { get; private set; }

    public void Show() => Shown++;
}
