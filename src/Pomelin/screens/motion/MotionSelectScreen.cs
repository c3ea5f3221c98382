using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the motion select screen until it is built: the type and the scope it receives.</summary>
public class MotionSelectScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;
}
