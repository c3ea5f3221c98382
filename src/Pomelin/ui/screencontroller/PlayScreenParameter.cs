using Pomelin.Engine;

namespace Pomelin.UI.ScreenController;

/// <summary>Flags for the play scene that cross a scene change; each is read once, which resets it to false.</summary>
public static class PlayScreenParameter
{
    static PlayScreenParameter()
    {
        StaticState.Register(() =>
        {
            ShowTakeWalkWithDialog = false;
            IsAfterResetAvatarOnSettingScreen = false;
            IsBackFromAvatarSettingScene = false;
        });
    }

    /// <summary>The play screen offers the walk-with chooser when it starts (the first entry into play).</summary>
    public static bool ShowTakeWalkWithDialog { get; set; }

    /// <summary>The avatar was reloaded after a sign-in or sign-out.</summary>
    public static bool IsAfterResetAvatarOnSettingScreen { get; set; }

    /// <summary>The user came back from the avatar-setting scene by backing out of its first screen.</summary>
    public static bool IsBackFromAvatarSettingScene { get; set; }

    public static bool ReadOnceShowTakeWalkWithDialog()
    {
        var value = ShowTakeWalkWithDialog;
        ShowTakeWalkWithDialog = false;
        return value;
    }

    public static bool ReadOnceIsAfterResetAvatarOnSettingScreen()
    {
        var value = IsAfterResetAvatarOnSettingScreen;
        IsAfterResetAvatarOnSettingScreen = false;
        return value;
    }

    public static bool ReadOnceIsBackFromAvatarSettingScreen()
    {
        var value = IsBackFromAvatarSettingScene;
        IsBackFromAvatarSettingScene = false;
        return value;
    }
}
