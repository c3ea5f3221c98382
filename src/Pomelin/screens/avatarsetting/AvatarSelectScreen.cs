using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>Stand-in for the avatar library until it is built: the type and the scope it receives.</summary>
public class AvatarSelectScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;
}
