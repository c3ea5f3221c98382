/*
 * Checks how VideoCapture.Resolution scales a screen to the video's size in both orientations:
 * 1080 x 2340 gives 2340 x 720 / 1080 = 1560 for the long side.
 */
using Pomelin.Play.Capture;

namespace Pomelin.Tests.Play.Capture;

public class VideoResolutionTests
{
    [Theory]
    [InlineData(1080, 2340, 720, 1560)]
    [InlineData(2340, 1080, 1560, 720)]
    // 720 x 2339 / 1080 is 1559, rounded down to even.
    [InlineData(1080, 2339, 720, 1558)]
    [InlineData(1000, 1000, 720, 720)]
    public void The_short_side_is_720_and_the_long_side_follows_the_screen_rounded_down_to_even(int ws, int hs, int w, int h) =>
        Assert.Equal((w, h), VideoCapture.Resolution(ws, hs));
}
