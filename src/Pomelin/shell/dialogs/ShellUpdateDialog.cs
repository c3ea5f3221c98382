using Pomelin.Engine.Tasks;
using Pomelin.WebApp.Seam;

namespace Pomelin.Shell;

/// <summary>The web client's forced-update reaction shown with the shell's one update dialog.</summary>
public sealed class ShellUpdateDialog : IUpdateDialog
{
    public void Show() => ForcedUpdateDialog.Show().Forget("forced-update dialog");
}
