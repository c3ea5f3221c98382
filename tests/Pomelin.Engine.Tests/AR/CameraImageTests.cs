/*
 * Checks the picture the simulated phone camera hands to the app and the way the room is drawn
 * behind the app's own cameras. The image tests hold the camera at a fixed pose, wait for the
 * session to run, acquire an image and read a QR code or single pixels from it. The drawing tests
 * step frames and then look at the recorded draw calls, the camera settings or the plane overlays.
 * All of them run on a headless host, and some save their pictures to the AR output folder for a
 * person to look at.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.AR;

public class CameraImageTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_image_is_unavailable_until_the_session_runs_then_has_the_screens_shape()
    {
        var rig = ARRig.Create(ARTestRooms.Default());

        Assert.False(rig.CameraImage.TryAcquire(out _));
        m_Host.RunUntil(() => rig.Session.IsRunning, 100);

        Assert.True(rig.CameraImage.TryAcquire(out var image));
        Directory.CreateDirectory(ARWindow.OutputFolder);
        File.WriteAllBytes(Path.Combine(ARWindow.OutputFolder, "cpu-camera-image-start.png"), image.EncodeToPng());
        Assert.Equal(960, image.Height);
        // The height is fixed at 960 and the width follows the screen's shape: a 1080 x 1920
        // screen gives 540.
        Assert.Equal(MathF.Round(960f * Screen.Width / Screen.Height), image.Width);
        // A session that stops takes the image away again, even though one was acquired just
        // before.
        rig.Session.Enabled = false;
        Assert.False(rig.CameraImage.TryAcquire(out _));
    }

    /// <summary>
    /// Distance from the poster in metres, then the angle in degrees by which the camera stands to
    /// its side.
    /// </summary>
    public static TheoryData<float, float> PosterViews => new()
    {
        { 0.6f, 0f },
        { 1.2f, 0f },
        { 1.0f, 25f }, // from the side
    };

    [Theory]
    [MemberData(nameof(PosterViews))]
    public void The_QR_poster_reads_from_the_image_drawn_without_a_graphics_device(float distance, float sideDegrees)
    {
        var room = ARTestRooms.Default();
        // Single also fails the test if the room has no QR print or more than one.
        var poster = room.Prints.Single(p => p.QrText is not null);
        var rig = ARRig.Create(room);
        var side = SimulatedRoom.Radians(sideDegrees);
        // Splits the distance into a part along the poster's normal and a part along X, so the
        // camera stays equally far at every angle: 1.0 m at 25 degrees gives about 0.91 m out and
        // 0.42 m sideways.
        var position = poster.Position + poster.Normal * (distance * MathF.Cos(side)) + new Vector3(distance * MathF.Sin(side), 0, 0);
        // The negated angle turns the camera back toward the poster after the sideways step.
        rig.Camera.PoseSource = ARTestRooms.Hold(position, sideDegrees * -1, 0);
        m_Host.RunUntil(() => rig.Session.IsRunning, 100);

        Assert.True(rig.CameraImage.TryAcquire(out var image));
        Directory.CreateDirectory(ARWindow.OutputFolder);
        File.WriteAllBytes(Path.Combine(ARWindow.OutputFolder, $"cpu-camera-image-{distance}-{sideDegrees}.png"), image.EncodeToPng());

        Assert.Equal(poster.QrText, QrReading.Read(image));
    }

    [Fact]
    public void A_picture_shows_the_right_way_round_and_hides_behind_what_stands_in_front()
    {
        using var folder = new TempFolder();
        // Top left red, top right green, bottom left blue, bottom right white.
        var picture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Row 0 is the bottom row, so y >= 2 is the top half: pixel (0, 3) becomes red and
                // pixel (3, 0) white.
                picture.SetPixel(x, y, (x < 2, y >= 2) switch
                {
                    (true, true) => new Color32(255, 0, 0),
                    (false, true) => new Color32(0, 255, 0),
                    (true, false) => new Color32(0, 0, 255),
                    _ => new Color32(255, 255, 255),
                });
            }
        }
        // The file has to be there before the room is built, because the print below names it
        // relative to this folder.
        File.WriteAllBytes(Path.Combine(folder.Path, "quarters.png"), picture.EncodeToPng());
        // Full ambient light and no directional light leave the colours unshaded, which is what
        // lets the checks below compare exact values.
        var description = ARTestRooms.Bare() with
        {
            Lighting = new LightingDescription { AmbientIntensity = 1, LightIntensity = 0 },
            // Upright and facing the phone, 2 m ahead; a post stands in front of its right half's lower part.
            Prints = [new PrintDescription { Name = "quarters", Image = "quarters.png", WidthMeters = 1, Pose = new PrintPose { Position = [0, 0, 2], RotationDegrees = [-90, 0, 0] } }],
            Boxes = [new BoxDescription { Name = "post", Position = [-0.25f, 1.5f], Size = [0.1f, 1.05f, 0.1f], Color = "#000000" }],
        };
        // Built directly and not through ARTestRooms.Build, which would look for the picture in
        // the content folder.
        var room = SimulatedRoom.Build(description, folder.Path);
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 0);
        m_Host.RunUntil(() => rig.Session.IsRunning, 100);

        Assert.True(rig.CameraImage.TryAcquire(out var image));

        // Uses the image's own width and height for the aspect, so that projected points land on
        // the pixels where the camera drew them.
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, rig.Camera.FieldOfView, (float)image.Width / image.Height);
        // Project gives fractions of the image, which are scaled to pixels and cut to whole
        // numbers: (0.5, 0.5) in a 540 x 960 image reads pixel (270, 480).
        Color32 At(Vector3 world)
        {
            var (p, _) = view.Project(world);
            return image.GetPixel((int)(p.X * image.Width), (int)(p.Y * image.Height));
        }
        // +X is the phone's left.
        Assert.Equal(new Color32(255, 0, 0), At(new Vector3(0.3f, 0.3f, 2)));
        Assert.Equal(new Color32(0, 255, 0), At(new Vector3(-0.1f, 0.3f, 2)));
        Assert.Equal(new Color32(0, 0, 255), At(new Vector3(0.3f, -0.3f, 2)));
        // At the post's depth of 1.5 m this line of sight passes x = -0.34, just beside the post,
        // which ends at -0.3. The white quarter therefore stays visible.
        Assert.Equal(new Color32(255, 255, 255), At(new Vector3(-0.45f, -0.1f, 2)));
        // The same line of sight would reach the picture at about (-0.33, -0.4), inside the white
        // quarter, so black shows that the post hides it.
        Assert.Equal(new Color32(0, 0, 0), At(new Vector3(-0.25f, -0.3f, 1.5f)));
        // The picture ends 0.5 m above its centre and the bare room has no walls, so nothing is
        // drawn at 0.9 m.
        Assert.Equal(ARRoomView.EmptyColor.ToColor32(), At(new Vector3(0, 0.9f, 2)));
    }

    [Fact]
    public void The_room_is_drawn_first_by_its_own_camera_and_the_apps_cameras_draw_over_it_without_seeing_it()
    {
        var device = new RecordingGraphicsDevice();
        // The device has to be in place before the frames are stepped, since LastFrame is read
        // from what it recorded.
        Graphics.Install(device);
        var rig = ARRig.Create(ARTestRooms.Default());
        var avatar = new GameObject("Avatar").AddComponent<MeshRenderer>();
        avatar.SharedMesh = PrimitiveMeshes.Cube();
        avatar.SharedMaterial = new Material(Shader.Standard);
        var overlay = new GameObject("Second camera").AddComponent<Camera>();
        overlay.Depth = 5;
        overlay.ClearFlags = CameraClearFlags.Nothing;

        m_Host.Step(2);

        var frame = device.LastFrame;
        Assert.Same(rig.RoomView.BackgroundCamera, frame[0].Camera);
        Assert.Equal(CameraClearFlags.SolidColor, frame[0].ClearFlags);
        // One item for each room face and no more: an avatar seen by this camera would raise the
        // count.
        Assert.Equal(rig.RoomView.Faces.Count, frame[0].Items.Count);
        Assert.All(frame[0].Items, item => Assert.Equal(ARRoomLayer.Index, item.Renderer.GameObject.Layer));
        var main = frame.Single(c => ReferenceEquals(c.Camera, rig.RenderCamera));
        // Clearing depth only keeps the room's colours on the screen while letting the app's
        // objects draw over them whatever their distance.
        Assert.Equal(CameraClearFlags.Depth, main.ClearFlags);
        foreach (var appCamera in frame.Skip(1))
        {
            // Comparing with the whole list proves both things at once: the avatar is drawn, and
            // no room face is.
            Assert.Equal([avatar], appCamera.Items.Select(i => i.Renderer));
        }
        Assert.Same(rig.RenderCamera, Camera.Main);
    }

    [Fact]
    public void The_phone_cameras_field_of_view_drives_the_apps_main_camera_and_the_room_view()
    {
        var rig = ARRig.Create(ARTestRooms.Default());
        m_Host.Step();
        Assert.Equal(60f, rig.RenderCamera.FieldOfView);

        rig.Camera.FieldOfView = 45;
        rig.RenderCamera.FieldOfView = 90; // the phone's lens wins
        m_Host.Step();

        Assert.Equal(45f, rig.RenderCamera.FieldOfView);
        Assert.Equal(45f, rig.RoomView.BackgroundCamera.FieldOfView);
        Assert.Equal(rig.Camera.Transform.Position, rig.RoomView.BackgroundCamera.Transform.Position);
        Assert.Equal(rig.Camera.Transform.Rotation, rig.RoomView.BackgroundCamera.Transform.Rotation);
    }

    [Fact]
    public void Shown_planes_get_translucent_overlays_on_the_room_layer_that_follow_them_and_go_with_them()
    {
        var rig = ARRig.Create(ARTestRooms.Default());
        rig.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.PlaneManager.Enabled = true;
        rig.RoomView.ShowPlanes = true;

        // Planes appear only after detection passes, so the test waits for the first and then runs
        // on for a second before it reads the plane and the counts.
        m_Host.RunUntil(() => rig.PlaneManager.Trackables.Count > 0, 500);
        m_Host.Advance(1000);

        var plane = rig.PlaneManager.Trackables[0];
        var overlay = rig.RoomView.PlaneOverlays[plane];
        Assert.Equal(rig.PlaneManager.Trackables.Count, rig.RoomView.PlaneOverlays.Count);
        Assert.Equal(ARRoomLayer.Index, overlay.GameObject.Layer);
        Assert.True(overlay.SharedMaterial!.RenderQueue >= RenderQueue.Transparent);
        Assert.True(overlay.SharedMaterial.Color.A is > 0 and < 1);
        Assert.True(overlay.IsActiveAndEnabled);
        // A plane's size has two parts, and the second lies along the overlay's local Z: the
        // overlay is flat in its own XZ plane.
        Assert.Equal(plane.Size.X, overlay.Transform.LossyScale.X, 4);
        Assert.Equal(plane.Size.Y, overlay.Transform.LossyScale.Z, 4);
        // Measured along the plane's normal, so it holds for walls as well as floors. The overlay
        // must float 5 mm to 2 cm off the surface, as two faces at the same depth would flicker.
        var lift = Vector3.Dot(overlay.Transform.Position - plane.Center, plane.Normal);
        Assert.InRange(lift, 0.005f, 0.02f);

        rig.RoomView.ShowPlanes = false;
        Assert.False(overlay.IsActiveAndEnabled);
        rig.RoomView.ShowPlanes = true;
        rig.Session.Reset();
        m_Host.Step(2);
        // Accepts an overlay that was destroyed as well as one kept but inactive. IsAlive comes
        // first so that a destroyed one is not asked for its state.
        Assert.False(overlay.IsAlive() && overlay.IsActiveAndEnabled);
        Assert.DoesNotContain(plane, rig.RoomView.PlaneOverlays.Keys);
    }
}
