using Pomelin.Engine;

namespace Pomelin.UI.ScreenController;

/// <summary>The screen the avatar-setting scene opens first; read once, which resets it to <see cref="OpenScreenType.Avatar"/>.</summary>
public static class AvatarSettingScreenParameter
{
    public enum OpenScreenType
    {
        Avatar = 0,
        AvatarShop = 1,
        Motion = 2,
        MotionShop = 3,
    }

    static AvatarSettingScreenParameter()
    {
        StaticState.Register(() => OpenScreen = OpenScreenType.Avatar);
    }

    public static OpenScreenType OpenScreen { get; set; } = OpenScreenType.Avatar;

    public static OpenScreenType ReadOnceOpenScreen()
    {
        var value = OpenScreen;
        OpenScreen = OpenScreenType.Avatar;
        return value;
    }
}
