using Pomelin.Engine;

namespace Pomelin.Screens.News;

/// <summary>
/// Stand-in for the news pop-up until it is built: the jumps it asks its host for, and the entry point the host starts.
/// It counts its runs and shows nothing.
/// </summary>
public class NewsDialogController : Behaviour
{
    public Action? OnMoveToMotionShopButtonClicked;
    public Action? OnMoveToAvatarShopButtonClicked;

    public int ShowCount { get; private set; }

    public Task ShowNewsDialog()
    {
        ShowCount++;
        return Task.CompletedTask;
    }
}
