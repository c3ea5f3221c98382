using Pomelin.Engine.AR;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.AR;

public class QrImageTests
{
    private const int Module = 4;
    private const int QuietZone = 4;

    [Fact]
    public void A_QR_picture_has_its_quiet_zone_and_its_three_finder_patterns_the_right_way_up()
    {
        var picture = QrImage.Create("https://spots.pomelin.example/demo/pomelin_spot_info.json", Module);
        var modules = picture.Width / Module;

        Assert.Equal(picture.Width, picture.Height);
        Assert.Equal(0, (modules - 2 * QuietZone - 17) % 4); // a QR symbol is 17 + 4 * version modules across
        for (var i = 0; i < modules; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, modules - 1), (0, i), (modules - 1, i), (i, QuietZone - 1) })
            {
                Assert.True(IsWhite(picture, x, y), $"quiet zone module ({x}, {y}) is dark");
            }
        }
        // Pictures are stored bottom row first: finders sit top left, top right and bottom left as seen.
        var far = modules - QuietZone - 7;
        Assert.True(IsFinder(picture, QuietZone, far), "top left");
        Assert.True(IsFinder(picture, far, far), "top right");
        Assert.True(IsFinder(picture, QuietZone, QuietZone), "bottom left");
        Assert.False(IsFinder(picture, far, QuietZone), "bottom right has no finder");
    }

    // A finder: a dark 7 x 7 ring, a light ring inside it and a dark 3 x 3 centre; (x, y) is its lower left module.
    private static bool IsFinder(Texture2D picture, int x, int y)
    {
        for (var dy = 0; dy < 7; dy++)
        {
            for (var dx = 0; dx < 7; dx++)
            {
                var ring = Math.Max(Math.Abs(dx - 3), Math.Abs(dy - 3));
                if (IsWhite(picture, x + dx, y + dy) != (ring == 2))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool IsWhite(Texture2D picture, int moduleX, int moduleY) =>
        picture.GetPixel(moduleX * Module + Module / 2, moduleY * Module + Module / 2).R > 128;
}
