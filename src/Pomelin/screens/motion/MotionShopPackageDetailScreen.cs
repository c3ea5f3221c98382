using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the motion-package detail screen until it is built: the type and the scope it receives.</summary>
public class MotionShopPackageDetailScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;
}
