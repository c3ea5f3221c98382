using System.Numerics;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Window;

/// <summary>
/// A small real window for one test: a camera, a light, helpers to place things and to read pixels where world
/// points appear. Screenshots go to test-output/window/ at the repository root, to be looked at.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    public const int Width = 256;
    public const int Height = 192;

    public WindowScene()
    {
        Host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin window test" });
        Camera = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.Tag = Camera.MainCameraTag;
        Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        Camera.FieldOfView = 40;
        Light = new GameObject("Sun").AddComponent<Light>();
        Light.Transform.Rotation = Transform.LookRotation(new Vector3(-1.2f, -1f, 0.6f), Vector3.UnitY);
        ShadowSettings.Distance = 12;
        ShadowSettings.Resolution = ShadowResolution.Medium;
    }

    public WindowHost Host { get; }

    public Camera Camera { get; }

    public Light Light { get; }

    public void LookFrom(Vector3 position, Vector3 target)
    {
        Camera.Transform.Position = position;
        Camera.Transform.LookAt(target);
    }

    public static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = material;
        renderer.Transform.Position = position;
        return renderer;
    }

    public static Material Lit(Color color, string shader = Shader.StandardName) => new(Shader.Find(shader)!) { Color = color };

    /// <summary>Draws one frame and returns the screen, also saved as test-output/window/NAME.png.</summary>
    public Texture2D Capture(string name)
    {
        Host.Step();
        var path = Path.Combine(OutputFolder, name + ".png");
        Host.SaveScreenshot(path);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        // The saved file and the engine's capture show the same frame.
        var saved = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal(screen.GetPixels32(), saved.GetPixels32());
        return screen;
    }

    /// <summary>The pixel where a world point appears.</summary>
    public Color32 PixelAt(Texture2D screen, Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return screen.GetPixel(Math.Clamp((int)p.X, 0, screen.Width - 1), Math.Clamp((int)p.Y, 0, screen.Height - 1));
    }

    public static float Brightness(Color32 c) => (c.R + c.G + c.B) / 3f;

    /// <summary>Equal within one level per channel (GPUs round halves either way), or within the given levels.</summary>
    public static void AssertNear(Color32 expected, Color32 actual, int levels = 1) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= levels && Math.Abs(expected.G - actual.G) <= levels && Math.Abs(expected.B - actual.B) <= levels,
            $"expected about {expected}, got {actual}");

    public static string OutputFolder => RepositoryContent.OutputFolder("window");

    public void Dispose() => Host.Dispose();
}
