using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>Stand-in for the add-avatar screen until it is built: the type, the scope it receives and the action it reports through.</summary>
public class AvatarAddScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>A loaded avatar has been stored: the host goes back one screen.</summary>
    public Action? OnPostLoadAvatar;
}
