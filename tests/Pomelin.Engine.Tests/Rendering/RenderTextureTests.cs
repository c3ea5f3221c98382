/*
 * Checks the pool of temporary render targets and the pixels that come back from blits, cameras
 * and screen captures. The constructor installs a recording device once the host exists, and that
 * device also yields real pixels. ReadPixels reads from the static RenderTexture.Active, so a test
 * sets it before reading. A camera's output exists only after the host has been stepped.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class RenderTextureTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingGraphicsDevice m_Device = new();

    public RenderTextureTests() => Graphics.Install(m_Device);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Temporary_targets_are_reused_by_size_only_after_release()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);

        RenderTexture.ReleaseTemporary(a);
        // Released, the target is handed out again for the same size. Width and height must both
        // match: 32 x 64 has as many pixels as 64 x 32 but gets another target.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64));

        RenderTexture.ReleaseTemporary(b);
        // Only a target that is currently lent out can be released. Accepting b twice would let
        // the pool give it to two users at once, and a target made with new was never the pool's.
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(b));
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4)));
    }

    [Fact]
    public void A_texture_blitted_into_a_target_reads_back_resized_with_rows_bottom_first()
    {
        var source = new Texture2D(2, 2);
        // Pixels run from the bottom row up: red and green below, blue and white above. Enlarged
        // to 4 x 4, each covers a 2 x 2 block, so the four corners keep pure colours.
        source.SetPixels32([new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255)]);
        var target = RenderTexture.GetTemporary(4, 4);

        Graphics.Blit(source, target);
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        // Put back before the release, so that a target returned to the pool does not stay active.
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(target);

        Assert.Equal(new Color32(255, 0, 0), read.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), read.GetPixel(3, 0));
        Assert.Equal(new Color32(0, 0, 255), read.GetPixel(0, 3));
        Assert.Equal(new Color32(255, 255, 255), read.GetPixel(3, 3));
    }

    [Fact]
    public void A_camera_clears_its_target_and_the_screen_capture_shows_the_screen_camera()
    {
        Screen.SetSize(8, 6);
        var target = new RenderTexture(4, 4);
        var offscreen = new GameObject("offscreen").AddComponent<Camera>();
        // With a target texture the camera draws there; the other camera has none and draws to the
        // screen. Different clear colours tell the two results apart.
        offscreen.TargetTexture = target;
        offscreen.BackgroundColor = Color.Red;
        var onscreen = new GameObject("onscreen").AddComponent<Camera>();
        onscreen.BackgroundColor = Color.Blue;

        m_Host.Step();
        var screenshot = ScreenCapture.CaptureScreenshotAsTexture();
        RenderTexture.Active = target;
        var read = new Texture2D(2, 2);
        // The rectangle covers pixels 1 and 2 in both directions, inside the 4 x 4 target. The one
        // at (3, 3) below would reach 5 and is refused, not clipped.
        read.ReadPixels(new Rect(1, 1, 2, 2), 0, 0);

        Assert.Equal((8, 6), (screenshot.Width, screenshot.Height));
        Assert.All(screenshot.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255), p));
        Assert.All(read.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0), p));
        Assert.Throws<ArgumentOutOfRangeException>(() => read.ReadPixels(new Rect(3, 3, 2, 2), 0, 0));
    }
}
