using System.Diagnostics.CodeAnalysis;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// The phone camera's picture of the room as RGBA pixels, for readers of what the camera sees (QR codes): the room
/// view drawn into a render texture and read back, or, where the graphics device draws nothing (headless runs),
/// drawn by <see cref="RoomRasterizer"/> on the CPU. It holds only the room: no plane overlays, none of the app's
/// scene. Sits on the phone camera's object.
/// </summary>
public sealed class ARCameraImage : Behaviour
{
    private int m_LongSide = 960;
    private ARRoomView? m_RoomView;
    private ARSession? m_Session;

    /// <summary>Pixels along the image's longer side; the image has the screen's shape.</summary>
    public int LongSide
    {
        get => m_LongSide;
        set => m_LongSide = value is >= 16 and <= RenderTexture.MaxSize ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"the long side is 16 to {RenderTexture.MaxSize} pixels");
    }

    /// <summary>The room view whose picture this is; found in the loaded scenes when not set.</summary>
    public ARRoomView? RoomView
    {
        get => m_RoomView.IsAlive() ? m_RoomView : m_RoomView = FindFirstObjectByType<ARRoomView>(includeInactive: true);
        set => m_RoomView = value;
    }

    /// <summary>The session that must be running for the camera to give pictures; found in the loaded scenes when not set.</summary>
    public ARSession? Session
    {
        get => m_Session.IsAlive() ? m_Session : m_Session = FindFirstObjectByType<ARSession>(includeInactive: true);
        set => m_Session = value;
    }

    /// <summary>
    /// Development option: a picture the camera sees instead of the room (an image file held up to the lens), stretched
    /// over the camera's picture. Headless runs use it to show the camera a QR code without building a room around it.
    /// </summary>
    public Texture2D? StillImage { get; set; }

    /// <summary>
    /// The camera's picture now, as a new texture (rows bottom first, as the screen shows it); false while the session
    /// does not run or there is no room.
    /// </summary>
    public bool TryAcquire([NotNullWhen(true)] out Texture2D? image)
    {
        var (width, height) = ImageSize();
        return TryAcquire(width, height, out image);
    }

    /// <summary>The camera's picture now at the given size, as <see cref="TryAcquire(out Texture2D?)"/> gives it.</summary>
    public bool TryAcquire(int width, int height, [NotNullWhen(true)] out Texture2D? image)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        image = null;
        if (!IsActiveAndEnabled || Session is not { IsRunning: true })
        {
            return false;
        }
        if (StillImage is { } still)
        {
            image = Stretched(still, width, height);
            return true;
        }
        if (RoomView is not { Room: not null } view)
        {
            return false;
        }
        view.FollowPhone();
        image = Graphics.Device is RecordingGraphicsDevice
            ? RoomRasterizer.Render(view.Faces, ViewOf(view.BackgroundCamera), width, height, ARRoomView.EmptyColor)
            : RenderOnDevice(view, width, height);
        return true;
    }

    // Nearest pixel, so a picture of the camera's own size comes back unchanged.
    private static Texture2D Stretched(Texture2D picture, int width, int height)
    {
        var source = picture.Pixels;
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = (int)((long)y * picture.Height / height) * picture.Width;
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = source[row + (int)((long)x * picture.Width / width)];
            }
        }
        var image = new Texture2D(width, height) { Name = "AR camera image" };
        image.SetPixels32(pixels);
        image.Apply();
        return image;
    }

    /// <summary>The size <see cref="TryAcquire(out Texture2D?)"/> gives now.</summary>
    public (int Width, int Height) ImageSize()
    {
        var aspect = (float)Screen.Width / Screen.Height;
        return aspect >= 1
            ? (m_LongSide, Math.Max(1, (int)MathF.Round(m_LongSide / aspect)))
            : (Math.Max(1, (int)MathF.Round(m_LongSide * aspect)), m_LongSide);
    }

    private static CameraView ViewOf(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect);

    private static Texture2D RenderOnDevice(ARRoomView view, int width, int height)
    {
        var camera = view.BackgroundCamera;
        var target = RenderTexture.GetTemporary(width, height);
        var planes = view.PlanesRoot;
        var planesShown = planes is { ActiveSelf: true };
        try
        {
            // The overlays are a debugging aid on the screen, not something the camera sees.
            planes?.SetActive(false);
            camera.TargetTexture = target;
            Graphics.Device.RenderCamera(Graphics.Collect(camera));
            var image = new Texture2D(width, height) { Name = "AR camera image" };
            image.SetPixels32(Graphics.Device.ReadPixels(target, 0, 0, width, height));
            image.Apply();
            return image;
        }
        finally
        {
            camera.TargetTexture = null;
            planes?.SetActive(planesShown);
            RenderTexture.ReleaseTemporary(target);
        }
    }
}
