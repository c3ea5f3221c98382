using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Pomelin.Engine.Tests.UI.Window;

/// <summary>
/// A hidden Raylib window whose frames are drawn into a render texture of the given size and saved as PNG under
/// test-output/ at the repository root. Open and close it on the test's own thread (the GL context lives there).
/// </summary>
internal sealed class OffscreenWindow : IDisposable
{
    private readonly RenderTexture2D m_Target;

    public OffscreenWindow(int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Raylib crashes without an X display; test.sh runs window tests under xvfb-run.
            throw new InvalidOperationException("window tests need an X display: run them through ./test.sh or xvfb-run");
        }
        Width = width;
        Height = height;
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetConfigFlags(ConfigFlags.HiddenWindow);
        RaylibApi.InitWindow(width, height, "Pomelin UI test");
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("the test window could not be opened");
        }
        m_Target = RaylibApi.LoadRenderTexture(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    public void Render(Action draw)
    {
        RaylibApi.BeginDrawing();
        RaylibApi.BeginTextureMode(m_Target);
        RaylibApi.ClearBackground(new Color(40, 44, 52, 255));
        draw();
        RaylibApi.EndTextureMode();
        RaylibApi.EndDrawing();
    }

    /// <summary>Saves the last frame as test-output/{name}.png and returns the path.</summary>
    public string SavePng(string name)
    {
        var folder = Path.Combine(RepositoryContent.Root, "test-output");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        var image = RaylibApi.LoadImageFromTexture(m_Target.Texture);
        // Render textures come back bottom row first.
        RaylibApi.ImageFlipVertical(ref image);
        RaylibApi.ExportImage(image, path);
        RaylibApi.UnloadImage(image);
        return path;
    }

    public void Dispose()
    {
        RaylibApi.UnloadRenderTexture(m_Target);
        RaylibApi.CloseWindow();
    }

}
