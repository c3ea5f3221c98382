using Pomelin.Engine;

namespace Pomelin.Screens.News;

/// <summary>Stand-in for the news list until it is built: the jumps to the two shops it asks its host for.</summary>
public class NewsListScreen : Behaviour
{
    public Action? OnMoveToMotionShopButtonClicked;
    public Action? OnMoveToAvatarShopButtonClicked;
}
