/*
 * Checks square crops, centre clips and the loading of image files into textures. The pictures
 * come from Coded, which writes each pixel's position into its colour, so AssertBlock can tell
 * from two opposite corners which block of the source was cut out. A crop is there at once, but a
 * centre clip is a task that needs a frame to pass, so its test steps the host that comes from the
 * base class.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class Texture2DExtensionTests : EngineTest
{
    private readonly TempFolder m_Folder = new();

    public Texture2DExtensionTests() : base(frameMilliseconds: 20)
    {
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>Each pixel tells where it is: red and green are x and y, blue counts the 256s of x.</summary>
    private static Texture2D Coded(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // A byte holds 0 to 255, so x wraps: column 299 is stored as red 43 with blue 1.
                // Nothing counts the wraps of y, so rows 256 apart look the same.
                texture.SetPixel(x, y, new Color32((byte)x, (byte)y, (byte)(x / 256)));
            }
        }
        return texture;
    }

    private static void AssertBlock(Texture2D block, int fromX, int fromY, int size)
    {
        Assert.Equal((size, size), (block.Width, block.Height));
        Assert.Equal(new Color32((byte)fromX, (byte)fromY, (byte)(fromX / 256)), block.GetPixel(0, 0));
        var (x, y) = (fromX + size - 1, fromY + size - 1);
        Assert.Equal(new Color32((byte)x, (byte)y, (byte)(x / 256)), block.GetPixel(size - 1, size - 1));
    }

    /// <summary>
    /// The crop starts at half the surplus, rounded down. 300 by 200 leaves 100 over and starts at
    /// x 50; 201 by 100 leaves 101 over and starts at 50 as well.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 50, 0)]
    [InlineData(200, 300, 0, 50)]
    [InlineData(201, 100, 50, 0)]
    public void A_square_crop_takes_the_centre_of_the_shorter_side(int width, int height, int fromX, int fromY)
    {
        AssertBlock(Coded(width, height).CropSquare(), fromX, fromY, Math.Min(width, height));
    }

    /// <summary>
    /// The size is limited to the shorter side first and centred afterwards: 500 asked of 300 by
    /// 200 becomes 200, starting at x 50. Taking 4 out of 5 leaves one pixel over, so that clip
    /// starts at 0.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 100, 100, 50, 100)]
    [InlineData(300, 200, 500, 50, 0, 200)]
    [InlineData(5, 5, 4, 0, 0, 4)]
    public void A_centre_clip_is_cut_down_to_the_texture_and_ready_a_frame_later(
        int width, int height, int size, int fromX, int fromY, int expectedSize)
    {
        var clipping = Coded(width, height).ClipCenter(size);

        Assert.False(clipping.IsCompleted);
        Host.Step();
        AssertBlock(Host.RunTask(clipping), fromX, fromY, expectedSize);
    }

    [Fact]
    public void A_clip_of_no_size_is_refused()
    {
        var clipping = Coded(4, 4).ClipCenter(0);

        // The call itself does not throw; the failure sits in the task, here before any frame has
        // passed. Task.Exception wraps it in an AggregateException, hence InnerException.
        Assert.IsType<ArgumentOutOfRangeException>(clipping.Exception?.InnerException);
    }

    [Fact]
    public void Image_files_load_into_textures_and_bad_ones_are_reported()
    {
        var png = m_Folder.File("icon.png");
        File.WriteAllBytes(png, Coded(3, 2).EncodeToPng());
        var garbage = m_Folder.File("garbage.png");
        File.WriteAllText(garbage, "not an image");
        var missing = m_Folder.File("missing.png");

        var loaded = Texture2DExtension.Load(png);
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(2, 1, 0), loaded.GetPixel(2, 1));
        // .NET adds " (Parameter '...')" to the message of an ArgumentException that names its
        // parameter; the split cuts that off.
        Assert.Equal(missing + " is NOT exist.", Assert.Throws<ArgumentException>(() => Texture2DExtension.Load(missing)).Message.Split(" (")[0]);
        Assert.Equal("Failed to load " + garbage + ".", Assert.Throws<InvalidDataException>(() => Texture2DExtension.Load(garbage)).Message);

        var into = new Texture2D(1, 1);
        Assert.Same(into, into.TryLoad(png));
        Assert.Equal((3, 2), (into.Width, into.Height));
        Assert.Null(into.TryLoad(missing));
        // The log is checked between the two failures, because TryLoad treats them differently: a
        // missing file gives null silently, an unreadable one gives null and one error.
        Assert.Empty(LogSink.Entries);
        Assert.Null(into.TryLoad(garbage));
        Assert.StartsWith("Failed to load " + garbage + ". ", Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Error).Message);
    }
}
