using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// Draws the renderers on the layers of its culling mask, looking along its object's forward (+Z), into its
/// target texture or the screen. Cameras draw in ascending <see cref="Depth"/>; the main camera is the first
/// enabled one tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float m_FieldOfView = 60f;
    private float m_Near = 0.3f;
    private float m_Far = 1000f;
    private float m_OrthographicSize = 5f;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in RenderObjects.Cameras)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order: ascending depth, then the order they were enabled.</summary>
    public static Camera[] AllCameras => RenderObjects.Cameras.OrderBy(c => c.Depth).ToArray();

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = value is > 0 and < 180 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view is between 0 and 180 degrees");
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the orthographic size must be positive");
    }

    public float NearClipPlane
    {
        get => m_Near;
        set => m_Near = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the near plane must be positive");
    }

    public float FarClipPlane
    {
        get => m_Far;
        set => m_Far = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the far plane must be positive");
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit mask of the layers drawn (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    /// <summary>Where the camera draws; none means the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Whether objects on this layer are drawn.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view space (right-handed; the camera looks down -Z of view space). Row vectors.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip space with depth from -1 (near) to 1 (far), as OpenGL wants. Row vectors.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = m_Near, f = m_Far;
            if (Orthographic)
            {
                var h = m_OrthographicSize;
                var w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var y = 1 / MathF.Tan(m_FieldOfView * MathF.PI / 360f);
            var x = y / Aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>A world point in screen pixels (origin bottom left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * PixelWidth, (clip.Y / w * 0.5f + 0.5f) * PixelHeight, -view.Z);
    }

    /// <summary>The world point at screen pixel (X, Y) and Z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndcX = screen.X / PixelWidth * 2 - 1;
        var ndcY = screen.Y / PixelHeight * 2 - 1;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(ndcX * m_OrthographicSize * Aspect, ndcY * m_OrthographicSize, -screen.Z);
        }
        else
        {
            var tan = MathF.Tan(m_FieldOfView * MathF.PI / 360f);
            view = new Vector3(ndcX * tan * Aspect * screen.Z, ndcY * tan * screen.Z, -screen.Z);
        }
        Matrix4x4.Invert(WorldToCameraMatrix, out var cameraToWorld);
        return Vector3.Transform(view, cameraToWorld);
    }

    protected override void OnEnable() => RenderObjects.Cameras.Add(this);

    protected override void OnDisable() => RenderObjects.Cameras.Remove(this);
}
