using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// Everything a graphics device needs to draw one camera: where, what to clear, the matrices, the light, and the
/// visible sub-meshes in drawing order (render queue, then transparent ones back to front).
/// </summary>
public sealed class CameraRenderData
{
    public required Camera Camera { get; init; }

    /// <summary>None for the screen.</summary>
    public RenderTexture? Target { get; init; }

    public required int Width { get; init; }

    public required int Height { get; init; }

    public required CameraClearFlags ClearFlags { get; init; }

    public required Color BackgroundColor { get; init; }

    public required Matrix4x4 View { get; init; }

    public required Matrix4x4 Projection { get; init; }

    public required Vector3 Position { get; init; }

    public required Vector3 Forward { get; init; }

    /// <summary>The light of the scene, or none (then only ambient light).</summary>
    public Light? Light { get; init; }

    /// <summary>The scene's ambient light (<see cref="RenderSettings.AmbientLight"/>).</summary>
    public Color AmbientLight { get; init; }

    /// <summary>Shadows to draw: the main light casts them and the camera sees at least one caster.</summary>
    public required bool DrawShadows { get; init; }

    public required float ShadowDistance { get; init; }

    public required int ShadowMapSize { get; init; }

    public required IReadOnlyList<DrawItem> Items { get; init; }
}
