/*
 * Draws the default room in a real window and compares what reaches the screen with what the phone
 * camera's image holds. One long test moves through two poses, first looking down at the floor
 * with an avatar sunk into it, then facing the QR poster. Capture steps the host before it takes a
 * picture, so a changed setting shows only in captures made after it. PixelAt finds a world point
 * in a screen picture, and AssertMatchesCpuImage draws the current view again on the CPU to hold
 * against the acquired image.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.AR;

/// <summary>
/// The category lets a test run leave this class out where no window can be opened.
/// </summary>
[Trait("Category", "Window")]
public class CameraImageWindowTests
{
    private const int Width = 270;
    private const int Height = 480;

    [Fact]
    public void The_default_room_shows_through_the_phone_camera_with_the_floor_and_the_QR_poster_reads_from_the_camera_image()
    {
        using var host = new WindowHost(new WindowOptions
        {
            Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin AR room test",
        });
        var room = ARTestRooms.Default();
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.PlaneManager.Enabled = true;
        rig.RoomView.ShowPlanes = true;
        // The expected floor colour further down is worked out from the room's own lighting alone,
        // so this light must not change the floor.
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Transform.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        // The avatar stands half sunk into the floor: the room must not hide its lower half.
        var avatar = new GameObject("Avatar").AddComponent<MeshRenderer>();
        avatar.SharedMesh = PrimitiveMeshes.Cube(0.4f);
        avatar.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.9f, 0.15f, 0.15f) };
        // The cube's centre is at floor height, so its lower 0.2 m is below the floor.
        avatar.Transform.Position = new Vector3(-0.3f, room.Description.Floor.Height, 2.0f);

        // Waits until an upward plane is more than 1 m wide, but for 300 frames at most. The width
        // leaves room for a point on the plane beside the avatar.
        for (var i = 0; i < 300 && !rig.PlaneManager.Trackables.Any(p => p.Alignment == PlaneAlignment.HorizontalUp && p.Size.X > 1); i++)
        {
            host.Step();
        }
        // SurfaceIndex leads from a detected plane back to the room surface it came from, which
        // tells the floor from other upward faces such as table tops. The result is null if the
        // wait ran out first.
        var floor = rig.PlaneManager.Trackables.FirstOrDefault(p => room.Surfaces[p.SurfaceIndex].Name == "floor");
        Assert.NotNull(floor);
        var withPlanes = Capture(host, "ar-room-floor");
        rig.RoomView.ShowPlanes = false;
        var plain = Capture(host, "ar-room-plain");

        // A point on the cube's front face, 0.15 m below the floor: it would be hidden if the
        // room's depth counted against the app's objects.
        var sunk = PixelAt(rig, withPlanes, avatar.Transform.Position + new Vector3(0, -0.15f, -0.2f));
        Assert.True(sunk.R > 2 * sunk.G && sunk.R > 100, $"the avatar's lower half shows in front of the floor, got {sunk}");
        // Beside the avatar, on the detected floor: tinted blue by the overlay, plain floor without it.
        var onFloor = floor!.Center + new Vector3(0.4f, 0, -0.3f);
        var tinted = PixelAt(rig, withPlanes, onFloor);
        var bare = PixelAt(rig, plain, onFloor);
        // Lights the room's floor colour for a surface facing up, with gray standing in if the
        // colour text cannot be parsed.
        var expectedFloor = RoomFaces.Lit(Color.TryParseHtml(room.Description.Floor.Color, out var c) ? c : Color.Gray, Vector3.UnitY,
            room.Description.Lighting).ToColor32();
        Assert.True(Math.Abs(bare.R - expectedFloor.R) <= 2 && Math.Abs(bare.B - expectedFloor.B) <= 2, $"floor {bare}, expected {expectedFloor}");
        // Both captures use the same pose and the same point, so only the overlay can account for
        // the shift toward blue.
        Assert.True(tinted.B > bare.B + 20 && tinted.R < bare.R - 20, $"the floor overlay tints the floor: {bare} -> {tinted}");
        // The camera sees the room only: neither the overlays nor the avatar are in its picture.
        rig.RoomView.ShowPlanes = true;
        // Called for the frames it steps, so that the overlays are showing again when the camera
        // image is acquired; the returned picture is not needed.
        Capture(host, "ar-room-floor-again");
        Assert.True(rig.CameraImage.TryAcquire(out var floorImage));
        File.WriteAllBytes(Path.Combine(ARWindow.OutputFolder, "ar-camera-image-floor.png"), floorImage.EncodeToPng());
        AssertMatchesCpuImage(rig, floorImage, "ar-camera-image-floor-cpu");

        // Up to the poster, as a person would hold the phone to scan it.
        var poster = room.Prints.Single(p => p.QrText is not null);
        rig.Camera.PoseSource = ARTestRooms.Hold(poster.Position + poster.Normal * 0.9f, 0, 0);
        Capture(host, "ar-qr-poster");
        Assert.True(rig.CameraImage.TryAcquire(out var image));
        File.WriteAllBytes(Path.Combine(ARWindow.OutputFolder, "ar-camera-image.png"), image.EncodeToPng());

        Assert.Equal(poster.QrText, QrReading.Read(image));
        AssertMatchesCpuImage(rig, image, "ar-camera-image-cpu");
        // The overlays stay on the screen while the camera image is taken.
        Assert.True(rig.RoomView.PlanesRoot!.ActiveSelf);
    }

    // The headless fallback draws the same picture as the GPU, up to edge pixels.
    private static void AssertMatchesCpuImage(ARRig rig, Texture2D image, string name)
    {
        // Reads the background camera as it stands now, so this has to be called before the rig is
        // moved away from the pose the image was taken at.
        var camera = rig.RoomView.BackgroundCamera;
        var cpu = RoomRasterizer.Render(rig.RoomView.Faces,
            new CameraView(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, (float)image.Width / image.Height),
            image.Width, image.Height, ARRoomView.EmptyColor);
        File.WriteAllBytes(Path.Combine(ARWindow.OutputFolder, name + ".png"), cpu.EncodeToPng());
        // A pixel counts as differing when its worst channel is off by more than 8: a green of 109
        // against 100 counts, 108 does not.
        var differing = image.GetPixels32().Zip(cpu.GetPixels32())
            .Count(p => Math.Max(Math.Abs(p.First.R - p.Second.R), Math.Max(Math.Abs(p.First.G - p.Second.G), Math.Abs(p.First.B - p.Second.B))) > 8);
        // Allows 2 percent of the pixels, which in a 540 x 960 image means fewer than 10368.
        Assert.True(differing < image.Width * image.Height / 50, $"{differing} pixels differ between the GPU and CPU images ({name})");
    }

    /// <summary>
    /// Two frames are stepped first so that changes made to the rig reach the screen. The picture
    /// is both saved for viewing and returned for pixel checks.
    /// </summary>
    private static Texture2D Capture(WindowHost host, string name)
    {
        host.Step(2);
        Directory.CreateDirectory(ARWindow.OutputFolder);
        host.SaveScreenshot(Path.Combine(ARWindow.OutputFolder, name + ".png"));
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    private static Color32 PixelAt(ARRig rig, Texture2D screen, Vector3 world)
    {
        var p = rig.RenderCamera.WorldToScreenPoint(world);
        // A point outside the screen reads the nearest edge pixel instead of an index out of
        // range.
        return screen.GetPixel(Math.Clamp((int)p.X, 0, screen.Width - 1), Math.Clamp((int)p.Y, 0, screen.Height - 1));
    }
}
