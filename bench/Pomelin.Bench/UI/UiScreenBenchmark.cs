using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Raylib.UI;
using Pomelin.Engine.Resources;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using EngineFont = Pomelin.Engine.UI.Text.Font;
using Raylib_cs;
using Image = Pomelin.Engine.UI.Controls.Image;
using RaylibFont = Raylib_cs.Font;
using RaylibApi = Raylib_cs.Raylib;
using EngineColor = Pomelin.Engine.Rendering.Color;

namespace Pomelin.Bench.UI;

/// <summary>
/// One frame of a screen of 500 interface elements (250 tiles in a grid, each an image with a label in Japanese
/// and English), laid out and drawn by the toolkit with the Raylib renderer, against drawing the same rectangles
/// and texts directly with Raylib (DrawRectangleRec and DrawTextEx with a font loaded for the same characters).
/// Both draw into the same render texture in a hidden window; the Ratio column is the toolkit's cost (goal: under 2x).
/// Needs an X display: xvfb-run -a dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*UiScreen*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class UiScreenBenchmark
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Tiles = 250;
    private const float FontSize = 28;

    private HeadlessHost m_Host = null!;
    private RaylibUiRenderer m_Renderer = null!;
    private RenderTexture2D m_Target;
    private RaylibFont m_RaylibFont;
    private readonly List<(Rectangle Rect, Color Color, string Text, Vector2 TextPosition)> m_Direct = new();

    /// <summary>In the benchmark's own process, because the GL context belongs to the thread that opened the window.</summary>
    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() =>
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("InProcess"));
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("this benchmark opens a window: run it under xvfb-run");
        }
        m_Host = new HeadlessHost();
        ResourceStore.ContentRoot = FindContent();
        Screen.SetSize(Width, Height);
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetConfigFlags(ConfigFlags.HiddenWindow);
        RaylibApi.InitWindow(Width, Height, "Pomelin UI benchmark");
        m_Target = RaylibApi.LoadRenderTexture(Width, Height);
        m_Renderer = new RaylibUiRenderer();

        BuildScreen();
        UiSystem.ForceLayout();
        PrepareDirect();
        // The first frames rasterise glyphs and upload textures; the benchmark measures steady frames.
        ToolkitFrame();
        DirectFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibApi.UnloadFont(m_RaylibFont);
        m_Renderer.Dispose();
        RaylibApi.UnloadRenderTexture(m_Target);
        RaylibApi.CloseWindow();
        m_Host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectFrame()
    {
        RaylibApi.BeginDrawing();
        RaylibApi.BeginTextureMode(m_Target);
        RaylibApi.ClearBackground(Color.DarkGray);
        foreach (var (rect, color, text, position) in m_Direct)
        {
            RaylibApi.DrawRectangleRec(rect, color);
            RaylibApi.DrawTextEx(m_RaylibFont, text, position, m_RaylibFont.BaseSize, 0, Color.Black);
        }
        RaylibApi.EndTextureMode();
        RaylibApi.EndDrawing();
    }

    [Benchmark]
    public void ToolkitFrame()
    {
        RaylibApi.BeginDrawing();
        RaylibApi.BeginTextureMode(m_Target);
        RaylibApi.ClearBackground(Color.DarkGray);
        UiSystem.Draw(m_Renderer);
        RaylibApi.EndTextureMode();
        RaylibApi.EndDrawing();
    }

    private static void BuildScreen()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.RectTransform();
        canvasObject.AddComponent<CanvasScaler>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(canvas.Transform, false);
        grid.RectTransform().Stretch(10, 10, 10, 10);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 10;
        layout.CellSize = new Vector2(100, 70);
        layout.Spacing = new Vector2(6, 6);
        for (var i = 0; i < Tiles; i++)
        {
            var tile = new GameObject("Tile" + i);
            tile.Transform.SetParent(grid.Transform, false);
            tile.RectTransform();
            tile.AddComponent<Image>().Color = i % 2 == 0 ? new EngineColor(0.9f, 0.95f, 1f) : new EngineColor(1f, 0.95f, 0.9f);
            var text = new GameObject("Text");
            text.Transform.SetParent(tile.Transform, false);
            text.RectTransform().Stretch(4, 4, 4, 4);
            var label = text.AddComponent<Label>();
            label.Text = $"項目{i}";
            label.FontSize = FontSize;
            label.Color = EngineColor.Black;
            label.RaycastTarget = false;
        }
    }

    // The same rectangles and texts, at the places the toolkit laid them out, for Raylib's own calls.
    private void PrepareDirect()
    {
        var codepoints = new HashSet<int>();
        foreach (var label in EngineObject.FindObjectsByType<Label>())
        {
            foreach (var c in label.Text)
            {
                codepoints.Add(c);
            }
        }
        var pixelSize = (int)MathF.Round(FontSize * Math.Min(Width / 1080f, Height / 1920f));
        var list = codepoints.ToArray();
        m_RaylibFont = RaylibApi.LoadFontEx(Path.Combine(ResourceStore.ContentRoot, EngineFont.DefaultFontFile), pixelSize, list, list.Length);
        foreach (var image in EngineObject.FindObjectsByType<Image>())
        {
            var r = image.RectTransform.ScreenRect;
            var label = image.GetComponentInChildren<Label>()!;
            var textRect = label.RectTransform.ScreenRect;
            var c = image.Color.ToColor32();
            m_Direct.Add((new Rectangle(r.X, Height - r.YMax, r.Width, r.Height), new Color(c.R, c.G, c.B, c.A), label.Text,
                new Vector2(textRect.X, Height - textRect.YMax)));
        }
    }

    private static string FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, EngineFont.DefaultFontFile)))
                {
                    return candidate;
                }
            }
        }
        throw new DirectoryNotFoundException("the content folder with " + EngineFont.DefaultFontFile + " was not found");
    }
}
