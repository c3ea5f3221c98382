/*
 * Checks GetResized and ToTexture2D on plain textures and on a target that a camera has drawn.
 * Quadrants gives a picture with four different corners, so a flip, a mirrored side or a swapped
 * colour channel shows up as a wrong corner. Both helpers work beside static state, the active
 * target and the pool of temporary ones, and one test checks that this is left as it was found.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

/// <summary>The helpers that go through a render target: resized copies and readable copies of any texture.</summary>
public class TextureReadBackTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>Four flat quadrants: red lower left, green lower right, blue upper left, white upper right.</summary>
    private static Texture2D Quadrants(int size)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The pair reads (left half, lower half). With size 16, pixel (3, 12) gives (true,
                // false) and so becomes blue.
                texture.SetPixel(x, y, (x < size / 2, y < size / 2) switch
                {
                    (true, true) => new Color32(255, 0, 0),
                    (false, true) => new Color32(0, 255, 0),
                    (true, false) => new Color32(0, 0, 255),
                    _ => new Color32(255, 255, 255),
                });
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// One case shrinks the picture, the other enlarges it and changes its proportions; 64 by 32
    /// would fail if width and height were swapped.
    /// </summary>
    [Theory]
    [InlineData(64, 8, 8)]
    [InlineData(16, 64, 32)]
    public void A_resized_texture_has_the_new_size_and_the_same_picture(int size, int width, int height)
    {
        var resized = Quadrants(size).GetResized(width, height);

        Assert.Equal((width, height), (resized.Width, resized.Height));
        // The corners lie away from the lines where quadrants meet, so colours blended there by
        // the resizing do not disturb the comparison.
        Assert.Equal(new Color32(255, 0, 0), resized.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), resized.GetPixel(width - 1, 0));
        Assert.Equal(new Color32(0, 0, 255), resized.GetPixel(0, height - 1));
        Assert.Equal(new Color32(255, 255, 255), resized.GetPixel(width - 1, height - 1));
    }

    [Fact]
    public void The_helpers_leave_the_active_target_as_it_was_and_give_their_temporary_target_back()
    {
        // Taking a target and giving it back leaves a known 8 by 8 one in the pool. The last
        // assertion asks for that size again: had the resize kept the pooled target, a different
        // object would come out.
        var pooled = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(pooled);
        var active = new RenderTexture(4, 4);
        RenderTexture.Active = active;

        Quadrants(32).GetResized(8, 8);
        Quadrants(32).ToTexture2D();

        Assert.Same(active, RenderTexture.Active);
        Assert.Same(pooled, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void A_render_target_is_copied_into_a_readable_texture_of_its_size()
    {
        var camera = new GameObject("AvatarCamera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 0.5f, 1);
        camera.TargetTexture = new RenderTexture(24, 16);
        // The device has to be installed before the step, because the frame is what fills the
        // camera's target. The test puts nothing in front of the camera, so every pixel must show
        // the background colour.
        Graphics.Install(new RecordingGraphicsDevice());
        m_Host.Step();

        var copy = camera.TargetTexture.ToTexture2D();

        Assert.Equal((24, 16), (copy.Width, copy.Height));
        Assert.All(copy.GetPixels32(), p => Assert.Equal(new Color(0, 0.5f, 1).ToColor32(), p));
    }

    [Fact]
    public void A_plain_texture_is_copied_pixel_for_pixel()
    {
        var source = Quadrants(16);

        var copy = source.ToTexture2D();

        Assert.NotSame(source, copy);
        // Equal compares the two arrays element by element, and NotSame above rules out that the
        // source itself was handed back.
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
    }
}
