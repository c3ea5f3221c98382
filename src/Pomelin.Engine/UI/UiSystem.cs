using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI;

/// <summary>
/// The interface toolkit's place in the frame: pointer and keyboard events right after the input devices are
/// read, then layout and drawing in the render stage (layout once per frame, before drawing). Installed into the
/// running engine when the first canvas or event system is enabled.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> s_Canvases = new();
    private static readonly List<Canvas> s_Sorted = new();
    private static bool s_OrderDirty;
    private static long s_Sequence;
    private static EngineRuntime? s_Runtime;
    private static IDisposable? s_InputHook;
    private static IDisposable? s_RenderHook;

    static UiSystem()
    {
        StaticState.Register(Reset);
    }

    /// <summary>Where the render stage draws the interface each frame; none draws nothing (layout still runs).</summary>
    public static IUiRenderer? Renderer { get; set; }

    /// <summary>The enabled canvases in drawing order: ascending sorting order, then the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (s_OrderDirty)
            {
                s_Sorted.Clear();
                s_Sorted.AddRange(s_Canvases);
                s_Sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
                    ? a.SortingOrder.CompareTo(b.SortingOrder)
                    : a.EnableSequence.CompareTo(b.EnableSequence));
                s_OrderDirty = false;
            }
            return s_Sorted;
        }
    }

    /// <summary>Runs the layout pass now (tests, or code that must read laid-out sizes within the frame).</summary>
    public static void ForceLayout() => UiLayout.Run();

    /// <summary>Lays out and draws every canvas into a renderer (a host's window renderer, or a recorder).</summary>
    public static void Draw(IUiRenderer renderer)
    {
        UiLayout.Run();
        UiDrawing.DrawAll(renderer);
    }

    /// <summary>
    /// Draws the canvases shown through <paramref name="camera"/> into <paramref name="target"/> with the installed
    /// renderer (nothing without one), after the camera itself was rendered there.
    /// </summary>
    public static void DrawThroughCamera(Rendering.Camera camera, Rendering.RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        if (Renderer is { } renderer)
        {
            UiDrawing.DrawThroughCamera(renderer, camera, target);
        }
    }

    internal static long NextSequence() => ++s_Sequence;

    internal static void MarkCanvasOrderDirty() => s_OrderDirty = true;

    internal static void Register(Canvas canvas)
    {
        EnsureInstalled();
        if (!s_Canvases.Contains(canvas))
        {
            s_Canvases.Add(canvas);
        }
        s_OrderDirty = true;
    }

    internal static void Unregister(Canvas canvas)
    {
        s_Canvases.Remove(canvas);
        s_OrderDirty = true;
    }

    internal static void EnsureInstalled()
    {
        var runtime = EngineRuntime.Require();
        if (ReferenceEquals(s_Runtime, runtime))
        {
            return;
        }
        s_InputHook?.Dispose();
        s_RenderHook?.Dispose();
        s_Runtime = runtime;
        // After the input devices (order -1000), before the scene phase and Update.
        s_InputHook = runtime.AddHook(FrameStage.Input, static () => EventSystem.ProcessFrame(), order: 100);
        s_RenderHook = runtime.AddHook(FrameStage.Render, RenderFrame, order: -100);
    }

    private static void RenderFrame()
    {
        UiLayout.Run();
        if (Renderer is { } renderer)
        {
            UiDrawing.DrawAll(renderer);
        }
    }

    private static void Reset()
    {
        s_InputHook?.Dispose();
        s_RenderHook?.Dispose();
        s_InputHook = null;
        s_RenderHook = null;
        s_Runtime = null;
        s_Canvases.Clear();
        s_Sorted.Clear();
        s_OrderDirty = false;
        Renderer = null;
    }
}
