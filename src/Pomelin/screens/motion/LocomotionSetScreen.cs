using Pomelin.Engine;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the locomotion set screen until it is built: the action it reports through.</summary>
public class LocomotionSetScreen : Behaviour
{
    /// <summary>The host goes back one screen.</summary>
    public Action? OnBackButtonClick;
}
