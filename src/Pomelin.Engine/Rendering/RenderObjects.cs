namespace Pomelin.Engine.Rendering;

/// <summary>The enabled renderers, cameras and lights on active objects, in the order they were enabled.</summary>
internal static class RenderObjects
{
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();

    static RenderObjects()
    {
        StaticState.Register(() =>
        {
            Renderers.Clear();
            Cameras.Clear();
            Lights.Clear();
        });
    }
}
