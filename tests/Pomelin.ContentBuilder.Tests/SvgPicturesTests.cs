/*
 * Checks the PNG pictures made from SVG drawings. One test looks for the icon names that must
 * exist, a theory makes each listed picture and compares it with its source drawing, and another
 * feeds broken SVG text to the renderer. The theory's cases carry only a relative path, by which
 * the test finds the picture's entry again and, with the extension changed, its drawing.
 */
using Pomelin.ContentBuilder.Pictures;
using SkiaSharp;

namespace Pomelin.ContentBuilder.Tests;

public class SvgPicturesTests
{
    public static TheoryData<string> Pictures() => new(SvgPictures.Files().Select(f => f.RelativePath));

    /// <summary>The built-in motions and locomotion motions, whose icons are named by their ids.</summary>
    private static readonly string[] BuiltInMotionIds =
    {
        "a9ec5864-3136-4bc7-86bf-7004b813025b", "c1801d38-110f-4399-9523-b3a0592b7754", "ee3cc141-6053-47d5-ab17-713bfef3d566",
        "69fd39fa-b312-468b-8a10-8b496f8c6ec2", "ed36317e-7c18-4344-9cfe-fc4616d15e1d", "1f50bbc4-211f-4ff6-a67f-c8e764eca4a9",
        "bef5b6b7-32df-4274-94ca-b0cec9659620", "714a5fda-6a29-4b1e-9204-fb5d20a2ba98", "23d25340-285d-448d-897e-21132ae92ad1",
        "37da9ce2-2fc8-47b9-b351-8ef6ace4e6c1",
    };

    [Fact]
    public void The_icons_the_built_in_packages_name_are_made()
    {
        // Extra pictures are allowed here; only a missing name fails.
        var made = SvgPictures.Files().Select(f => f.RelativePath).ToHashSet();
        foreach (var icon in new[]
        {
            "Textures/Icon/icon_pomelin.png", "Textures/Icon/icon_mini_jump.png",
            "Textures/Icon/f8a8699a-cbb2-4233-94f9-c0c0866f8a51-locomotion_set.png",
            "Textures/Icon/d68c9ca4-4fb5-408d-a834-bb57660ff91a-locomotion_set.png",
            "GUI/Logo.png", "GUI/Splash.png", "GUI/Joystick/joystick_base.png", "GUI/Joystick/joystick_knob.png",
            "GUI/MotionCircle/motion_circle.png", "GUI/Tabs/tab_on.png", "GUI/Buttons/button_jump.png",
        }.Concat(BuiltInMotionIds.Select(id => $"Textures/Icon/{id}.png")))
        {
            Assert.Contains(icon, made);
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_is_a_png_of_its_drawing_size_with_something_drawn(string relativePath)
    {
        var png = SvgPictures.Files().Single(f => f.RelativePath == relativePath).Make();

        // Decode returns null for bytes it can't read, hence the check before the size is used.
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        string svg = File.ReadAllText(Path.Combine(SvgPictures.SourceFolder, Path.ChangeExtension(relativePath, ".svg")));
        // The size is matched as text, so the drawing must state width and height as whole numbers
        // in double quotes, without a unit.
        Assert.Contains($"width=\"{bitmap.Width}\"", svg);
        Assert.Contains($"height=\"{bitmap.Height}\"", svg);
        int opaque = 0;
        // Every fourth pixel in both directions is sampled, about one in sixteen, and more than a
        // tenth of those must be visible. A 256 by 256 picture gives 4096 samples and needs at
        // least 410 with alpha above 40.
        for (int y = 0; y < bitmap.Height; y += 4)
        {
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                if (bitmap.GetPixel(x, y).Alpha > 40)
                {
                    opaque++;
                }
            }
        }
        Assert.True(opaque > bitmap.Width * bitmap.Height / 16 / 10, "the picture is mostly empty");
    }

    [Theory]
    [InlineData("not svg at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"></svg>")]
    public void A_broken_drawing_is_refused_with_a_clear_error(string text)
    {
        // The first text is not XML at all; the second is well formed but has no area to draw on.
        // Both must end in the same exception type.
        Assert.Throws<InvalidDataException>(() => SvgPictures.Render(text));
    }
}
