using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tests.Window;
using Pomelin.Viewer;

namespace Pomelin.Engine.Tests.Viewer;

/// <summary>What the viewer's window shows for a file it cannot draw; screenshots go to test-output/window/.</summary>
[Trait("Category", "Window")]
public sealed class ModelViewerWindowTests : IDisposable
{
    private readonly ViewerFiles m_Files = new();

    public void Dispose() => m_Files.Dispose();

    [Theory]
    [InlineData("refused", "viewer-refused-file")]
    [InlineData("no meshes", "viewer-no-meshes")]
    public void The_reason_stands_in_a_band_at_the_top_of_the_window(string kind, string screenshot)
    {
        using var host = new WindowHost(new WindowOptions { Width = 640, Height = 480, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin viewer test" });
        var open = ModelViewer.Open(kind == "refused" ? m_Files.NotAModel : m_Files.Skeleton);
        host.RunUntilReal(() => open.IsCompleted);
        host.Step(2);
        var path = Path.Combine(WindowScene.OutputFolder, screenshot + ".png");
        host.SaveScreenshot(path);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();

        // The band is far darker than the viewer's background, which shows below it.
        var background = new Color(0.16f, 0.18f, 0.24f).ToColor32();
        var band = screen.GetPixel(4, screen.Height - 4);
        var below = screen.GetPixel(4, screen.Height - 200);
        Assert.True(WindowScene.Brightness(band) < WindowScene.Brightness(background) / 2, $"no dark band at the top: {band}");
        WindowScene.AssertNear(background, below);
        // Text is drawn in the band: some of its pixels are bright.
        var bright = 0;
        for (var x = 0; x < screen.Width; x++)
        {
            for (var y = screen.Height - 90; y < screen.Height - 8; y++)
            {
                bright += WindowScene.Brightness(screen.GetPixel(x, y)) > 150 ? 1 : 0;
            }
        }
        Assert.True(bright > 200, $"only {bright} bright pixels in the band");
    }
}
