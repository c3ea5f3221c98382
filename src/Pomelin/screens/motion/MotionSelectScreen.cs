using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the motion select screen until it is built: the type, the scope it receives and the jumps it asks its host for.</summary>
public class MotionSelectScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>The host opens the locomotion set screen.</summary>
    public Action? OnLocomotionSetButtonClick;

    /// <summary>The host opens the motion-package catalogue.</summary>
    public Action? OnAddMotionButtonClick;
}
