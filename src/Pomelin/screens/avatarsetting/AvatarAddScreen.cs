using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Play.Qr;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>Stand-in for the add-avatar screen until it is built: the type, the scope it receives and the action it reports through.</summary>
public class AvatarAddScreen : Behaviour
{
    /// <summary>The scene's QR reader, for model links.</summary>
    public QRAreaController? qrAreaController;

    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>A loaded avatar has been stored: the host goes back one screen.</summary>
    public Action? OnPostLoadAvatar;
}
