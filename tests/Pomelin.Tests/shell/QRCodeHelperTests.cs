/*
 * Checks that QRCodeHelper reads the text of a QR code from a texture, gives null for a picture
 * without one, and turns a texture into a sprite. Poster draws the test pictures with the QRCoder
 * library.
 */
using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using QRCodeGenerator = QRCoder.QRCodeGenerator;

namespace Pomelin.Tests.Shell;

public class QRCodeHelperTests
{
    /// <summary>A QR code drawn into a larger picture with a margin of light pixels, as a camera image would hold it.</summary>
    private static Texture2D Poster(string text, int pixelsPerModule = 4, int margin = 40)
    {
        using var generator = new QRCodeGenerator();
        var modules = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M).ModuleMatrix;
        // With 41 modules the side is 41 × 4 + 2 × 40 = 244 pixels.
        var size = modules.Count * pixelsPerModule + margin * 2;
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division rounds toward zero, so x = 38 also gives module 0. The check
                // against the margin below keeps such pixels light.
                var mx = (x - margin) / pixelsPerModule;
                // Module rows run top to bottom; texture rows bottom to top.
                var my = (size - 1 - y - margin) / pixelsPerModule;
                // The bounds are tested before the matrix is read, so the indexes stay inside it.
                var dark = x >= margin && y >= margin && mx < modules.Count && my >= 0 && my < modules.Count
                    && size - 1 - y >= margin && modules[my][mx];
                texture.SetPixel(x, y, dark ? new Color32(20, 20, 20) : new Color32(235, 235, 230));
            }
        }
        return texture;
    }

    [Theory]
    [InlineData("https://spots.example/pomelin/spot-info.json")]
    [InlineData("https://drive.example/file/d/0Bx/view?usp=sharing")]
    public void Reads_the_text_of_a_code_in_the_picture(string text)
    {
        Assert.Equal(text, QRCodeHelper.Read(Poster(text)));
    }

    [Fact]
    public void A_picture_without_a_code_reads_as_none()
    {
        var plain = new Texture2D(64, 64);
        Assert.Null(QRCodeHelper.Read(plain));
    }

    [Fact]
    public void A_sprite_covers_the_whole_texture_with_its_pivot_at_the_lower_left()
    {
        // Unequal sides would show a swap of width and height.
        var sprite = new Texture2D(30, 20).ToSprite();
        Assert.Equal(new Pomelin.Engine.Rect(0, 0, 30, 20), sprite.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
    }
}
