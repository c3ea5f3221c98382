using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// The rendering service: the installed graphics device, the per-frame scene pass and blits. The scene pass runs
/// in the render stage at <see cref="SceneRenderOrder"/>; passes drawn over the 3D scene (the interface) use a
/// higher order. Without an installed device, a <see cref="RecordingGraphicsDevice"/> answers blits and reads.
/// </summary>
public static class Graphics
{
    /// <summary>Render-stage order of the 3D scene pass; overlays use a higher order.</summary>
    public const int SceneRenderOrder = -1000;

    private static IGraphicsDevice? s_Device;
    private static IDisposable? s_Hook;

    static Graphics()
    {
        StaticState.Register(() =>
        {
            s_Hook?.Dispose();
            s_Hook = null;
            s_Device = null;
        });
    }

    public static IGraphicsDevice Device => s_Device ??= new RecordingGraphicsDevice();

    /// <summary>Uses this device and draws every camera with it in each frame of the running engine.</summary>
    public static void Install(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        s_Hook?.Dispose();
        s_Device = device;
        s_Hook = EngineRuntime.Require().AddHook(FrameStage.Render, RenderFrame, SceneRenderOrder);
    }

    /// <summary>Draws the source over the whole destination.</summary>
    public static void Blit(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Device.Blit(source, destination);
    }

    /// <summary>Draws every enabled camera once, in depth order.</summary>
    public static void RenderFrame()
    {
        var device = Device;
        device.BeginFrame();
        try
        {
            foreach (var camera in Camera.AllCameras)
            {
                device.RenderCamera(Collect(camera));
            }
        }
        finally
        {
            device.EndFrame();
        }
    }

    /// <summary>What this camera sees now, in drawing order.</summary>
    public static CameraRenderData Collect(Camera camera)
    {
        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var opaque = new List<(DrawItem Item, int Queue, int Order)>();
        var transparent = new List<(DrawItem Item, int Queue, float Distance)>();
        var anyCaster = false;
        foreach (var renderer in RenderObjects.Renderers)
        {
            if (renderer.DrawnMesh is not { VertexCount: > 0 } mesh || !camera.DrawsLayer(renderer.GameObject.Layer))
            {
                continue;
            }
            var slots = renderer.MaterialSlots;
            var subMeshes = Math.Min(slots.Length, mesh.SubMeshCount);
            for (var i = 0; i < subMeshes; i++)
            {
                if (slots[i] is not { } material || mesh.GetTriangles(i).IsEmpty)
                {
                    continue;
                }
                var item = new DrawItem(renderer, mesh, i, material);
                anyCaster |= renderer.CastShadows;
                if (material.RenderQueue > RenderQueue.AlphaTest + 50)
                {
                    var distance = Vector3.DistanceSquared(renderer.Transform.Position, position);
                    transparent.Add((item, material.RenderQueue, distance));
                }
                else
                {
                    opaque.Add((item, material.RenderQueue, opaque.Count));
                }
            }
        }
        opaque.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order.CompareTo(b.Order));
        transparent.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
        var items = new List<DrawItem>(opaque.Count + transparent.Count);
        items.AddRange(opaque.Select(o => o.Item));
        items.AddRange(transparent.Select(t => t.Item));
        var light = Light.Main;
        return new CameraRenderData
        {
            Camera = camera,
            Target = camera.TargetTexture,
            Width = camera.PixelWidth,
            Height = camera.PixelHeight,
            ClearFlags = camera.ClearFlags,
            BackgroundColor = camera.BackgroundColor,
            View = camera.WorldToCameraMatrix,
            Projection = camera.ProjectionMatrix,
            Position = position,
            Forward = forward,
            Light = light,
            AmbientLight = RenderSettings.AmbientLight,
            DrawShadows = anyCaster && light is { Shadows: not LightShadows.None },
            ShadowDistance = ShadowSettings.Distance,
            ShadowMapSize = ShadowSettings.MapSize,
            Items = items,
        };
    }
}
