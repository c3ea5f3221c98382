using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>Stand-in for the avatar library until it is built: the type, the scope it receives and what its host sets and scrolls.</summary>
public class AvatarSelectScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>The add button: the host opens the avatar add screen.</summary>
    public Action? OnPostAddAvatarButtonClick;

    /// <summary>The scroll view of the avatar tiles; set by the layout.</summary>
    public ScrollRect? myAvatarBoxScrollRect;
}
