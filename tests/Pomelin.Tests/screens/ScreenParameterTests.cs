/*
 * Covers the static values that one screen leaves for the next to pick up. Each is written through
 * a property and taken by a read-once method, so a second read must give the resting value: Avatar
 * for the screen to open, false for the play flags.
 */
using Pomelin.Engine;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens;

public class ScreenParameterTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test case, and the values are static, so they would
    /// otherwise outlive it.
    /// </summary>
    public void Dispose() => StaticState.ResetAll();

    [Fact]
    public void The_open_screen_is_read_once_as_the_last_value_written()
    {
        AvatarSettingScreenParameter.OpenScreen = AvatarSettingScreenParameter.OpenScreenType.Motion;
        AvatarSettingScreenParameter.OpenScreen = AvatarSettingScreenParameter.OpenScreenType.MotionShop;

        Assert.Equal(AvatarSettingScreenParameter.OpenScreenType.MotionShop, AvatarSettingScreenParameter.ReadOnceOpenScreen());
        Assert.Equal(AvatarSettingScreenParameter.OpenScreenType.Avatar, AvatarSettingScreenParameter.ReadOnceOpenScreen());
    }

    /// <summary>
    /// Pairs a setter with its read method as delegates, so nothing is read until the theory calls
    /// it.
    /// </summary>
    public static TheoryData<Action<bool>, Func<bool>> Flags => new()
    {
        { v => PlayScreenParameter.ShowTakeWalkWithDialog = v, PlayScreenParameter.ReadOnceShowTakeWalkWithDialog },
        { v => PlayScreenParameter.IsAfterResetAvatarOnSettingScreen = v, PlayScreenParameter.ReadOnceIsAfterResetAvatarOnSettingScreen },
        { v => PlayScreenParameter.IsBackFromAvatarSettingScene = v, PlayScreenParameter.ReadOnceIsBackFromAvatarSettingScreen },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_play_flag_is_read_once_and_then_false(Action<bool> write, Func<bool> readOnce)
    {
        write(true);

        Assert.True(readOnce());
        Assert.False(readOnce());
    }
}
