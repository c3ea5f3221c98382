using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>Where the walk-with chooser shows an avatar: its tiles run newest first.</summary>
public static class WalkWithChooser
{
    /// <summary>The name of the chooser's tile that shows the library's current avatar.</summary>
    public static string CurrentAvatarTileName()
    {
        var repository = MyAvatarRepository.Instance!;
        var avatars = repository.LoadedMyAvatars!;
        var index = avatars.FindIndex(a => a.AvatarId == repository.CurrentMyAvatar!.AvatarId);
        return TileName(avatars.Count - 1 - index);
    }

    public static string TileName(int index) => $"{nameof(MyAvatarButton)}{index}";
}
