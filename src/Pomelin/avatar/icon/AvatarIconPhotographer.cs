using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Avatar.Icon;

/// <summary>
/// Photographs an avatar standing in the avatar room with the room's camera "AvatarCamera", framed on its head, and
/// writes a 512 × 512 PNG. The camera is shared with the room's view, so every bit of its state is put back
/// afterwards, also when the photo fails.
/// </summary>
public static class AvatarIconPhotographer
{
    public const string CameraName = "AvatarCamera";
    public const string RoomLayerName = "AvatarRoom";
    public const int IconSize = 512;

    /// <summary>Where the camera stands for the photo, in its parent's frame.</summary>
    public static readonly Vector3 CameraLocalPosition = new(0, 0.35f, -0.45f);

    /// <summary>How long the photo waits at most for the avatar to stop falling (real seconds).</summary>
    public const double SettleTimeoutSeconds = 2;

    /// <summary>
    /// Waits until the avatar has settled, photographs it and writes the PNG to <paramref name="path"/> (replacing a
    /// file there). Fails without "AvatarCamera", its target texture, the avatar's head bone or its physics body.
    /// </summary>
    public static async Task<FileInfo> TakeAsync(GameObject avatar, string path)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(path);
        var body = avatar.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"The avatar '{avatar.Name}' has no physics body.");
        await Clock.Delay(50);
        await Settled(body);
        await Clock.Delay(200);

        var camera = Camera.AllCameras.FirstOrDefault(c => c.Name == CameraName)
            ?? throw new InvalidOperationException($"No camera named \"{CameraName}\" was found.");
        var target = camera.TargetTexture
            ?? throw new InvalidOperationException($"The camera \"{CameraName}\" renders into no texture.");
        var head = (avatar.GetComponent<Animator>() ?? avatar.GetComponentInChildren<Animator>())?.GetBoneTransform(HumanoidBone.Head)
            ?? throw new InvalidOperationException($"The avatar '{avatar.Name}' has no head bone.");

        var saved = CameraState.Of(camera);
        try
        {
            camera.Transform.LocalPosition = CameraLocalPosition;
            camera.CullingMask |= LayerMask.GetMask(RoomLayerName);
            Frame(camera, avatar, head);

            // Two rendered frames with the new framing before the read-back.
            await Frames.Next();
            await Frames.Next();
            var photo = Read(target);
            var icon = photo.GetResized(IconSize, IconSize);
            AtomicFile.WriteAllBytes(path, icon.EncodeToPng());
        }
        finally
        {
            saved.Restore(camera);
        }
        await Frames.Next();
        return new FileInfo(path);
    }

    /// <summary>Aims the camera at the avatar's head height and widens the view for models that are not tall and thin.</summary>
    private static void Frame(Camera camera, GameObject avatar, Transform head)
    {
        var headY = head.Position.Y;
        var lookAt = avatar.Transform.Position + Vector3.UnitY * (headY * 0.95f);
        camera.Transform.LookAt(lookAt);
        camera.FieldOfView = headY * 61.8f;

        var bounds = RendererBounds(avatar);
        if (bounds is { } b)
        {
            var ratio = b.Size.Y / b.Size.X;
            if (ratio < 2)
            {
                var position = camera.Transform.Position;
                camera.Transform.Position = position - (lookAt - position) * 0.8f * (2.5f - ratio);
            }
        }
    }

    private static Bounds? RendererBounds(GameObject avatar)
    {
        Bounds? all = null;
        foreach (var renderer in avatar.GetComponentsInChildren<Renderer>())
        {
            all = all is { } so ? so.Encapsulate(renderer.Bounds) : renderer.Bounds;
        }
        return all;
    }

    // Ends when the body no longer falls, or after the time-out for a body that never comes to rest.
    private static async Task Settled(Rigidbody body)
    {
        var deadline = Time.UnscaledElapsed + SettleTimeoutSeconds;
        while (body.Velocity.Y <= -0.001f && Time.UnscaledElapsed < deadline)
        {
            await Frames.Next();
        }
    }

    // The engine's render targets hold gamma-space colours, so the pixels are used as read.
    private static Texture2D Read(RenderTexture target)
    {
        var previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = target;
            var photo = new Texture2D(target.Width, target.Height);
            photo.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            photo.Apply();
            return photo;
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    private readonly record struct CameraState(Vector3 LocalPosition, Quaternion LocalRotation, float FieldOfView, int CullingMask)
    {
        public static CameraState Of(Camera camera) =>
            new(camera.Transform.LocalPosition, camera.Transform.LocalRotation, camera.FieldOfView, camera.CullingMask);

        public void Restore(Camera camera)
        {
            if (!camera.IsAlive())
            {
                return;
            }
            camera.Transform.LocalPosition = LocalPosition;
            camera.Transform.LocalRotation = LocalRotation;
            camera.FieldOfView = FieldOfView;
            camera.CullingMask = CullingMask;
        }
    }
}
