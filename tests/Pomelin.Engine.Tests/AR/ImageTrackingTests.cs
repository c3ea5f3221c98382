/*
 * Follows reference images from the library they are added to through to tracked images in the
 * room. The library tests look at the add job alone: when it finishes, why it fails and what the
 * library then holds. The tracking tests go through Track, which prepares the library, enables the
 * manager and returns a recorder of its events; they then advance time along a scripted camera
 * path and compare poses, states and events. Pictures come from the marker file, from a QR code or
 * from FillWithBlocks.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.AR;

public class ImageTrackingTests : EngineTest
{
    // Above the marker on the table, looking down at it from 0.9 m.
    private static readonly CameraKeyPose s_OverMarker = new(0, new Vector3(0.8f, 0, 1.2f), 0, 39);

    public ImageTrackingTests() : base(frameMilliseconds: 20)
    {
    }

    private static Texture2D MarkerPicture() =>
        Texture2D.Decode(File.ReadAllBytes(Path.Combine(ARTestRooms.ContentFolder, "Markers", "spot-marker.png")));

    [Fact]
    public void An_added_image_is_pending_until_the_next_frame_then_in_the_library_with_its_size()
    {
        var rig = ARRig.Create(ARTestRooms.Default());
        var library = rig.TrackedImageManager.CreateRuntimeLibrary();
        var picture = new Texture2D(64, 32);
        // The picture needs some detail, since a plain one is refused.
        FillWithBlocks(picture, seed: 3);

        var job = library.ScheduleAddImageJob(picture, "armarker", 0.3f);
        // Blanking the picture after scheduling would make the job fail as too plain if it still
        // read from the caller's texture.
        picture.SetPixels32(new Color32[64 * 32]); // the job took its own copy

        Assert.True(library.SupportsMutation);
        Assert.Equal(AddReferenceImageJobStatus.Pending, job.Status);
        Assert.Equal(0, library.Count);
        Host.Step();
        Assert.Equal(AddReferenceImageJobStatus.Success, Host.RunTask(job.Completion));
        var image = Assert.Single(library.Images);
        Assert.Same(image, job.Image);
        Assert.Equal("armarker", image.Name);
        // Only the width is given; the height follows the picture's shape: 0.3 * 32 / 64 = 0.15.
        Assert.Equal(new Vector2(0.3f, 0.15f), image.Size);
    }

    [Fact]
    public void Adding_to_a_library_that_cannot_change_fails_at_once()
    {
        var description = ARTestRooms.Bare() with { Device = new() { MutableImageLibrary = false } };
        var rig = ARRig.Create(ARTestRooms.Build(description));
        var library = rig.TrackedImageManager.CreateRuntimeLibrary();

        var job = library.ScheduleAddImageJob(MarkerPicture(), "armarker", 0.2f);

        Assert.False(library.SupportsMutation);
        // Checked before any frame is stepped, so the failure has to come from the scheduling call
        // itself.
        Assert.Equal(AddReferenceImageJobStatus.Failure, job.Status);
        Assert.True(job.IsDone);
        Assert.Contains("cannot change", job.FailureReason);
        Assert.Equal(AddReferenceImageJobStatus.Failure, Host.RunTask(job.Completion));
        // A few more frames show that the refused image is not added late.
        Host.Step(3);
        Assert.Equal(0, library.Count);
        Assert.True(LogSink.Contains(LogLevel.Warning, "\"armarker\" was not added"));
    }

    /// <summary>
    /// The row with side 8 is a single grey block and so is plain as well; the size is the reason
    /// expected to be reported for it.
    /// </summary>
    [Theory]
    [InlineData("armarker", 0f, 64, false, "printed width")]
    [InlineData("armarker", float.NaN, 64, false, "printed width")]
    [InlineData("armarker", -0.2f, 64, false, "printed width")]
    [InlineData("armarker", 0.2f, 8, false, "at least 16 pixels")]
    [InlineData("armarker", 0.2f, 64, true, "too plain")]
    [InlineData("", 0.2f, 64, false, "needs a name")]
    public void An_image_that_cannot_be_tracked_fails_with_the_reason(string name, float width, int side, bool plain, string reason)
    {
        var rig = ARRig.Create(ARTestRooms.Build(ARTestRooms.Bare()));
        var library = rig.TrackedImageManager.CreateRuntimeLibrary();
        var picture = new Texture2D(side, side);
        if (!plain)
        {
            FillWithBlocks(picture, seed: 5);
        }

        var job = library.ScheduleAddImageJob(picture, name, width);

        // Running the completion covers a failure found at once as well as one found on a later
        // frame.
        Assert.Equal(AddReferenceImageJobStatus.Failure, Host.RunTask(job.Completion));
        Assert.Contains(reason, job.FailureReason);
        Assert.Equal(0, library.Count);
    }

    [Fact]
    public void A_marker_lying_flat_in_view_is_tracked_with_its_up_along_world_up()
    {
        var room = ARTestRooms.Default();
        var (rig, images) = Track(room, new ScriptedPoseTimeline([s_OverMarker]), MarkerPicture());

        Host.Advance(1000);

        var image = Assert.Single(rig.TrackedImageManager.Trackables);
        // Single on the added events also proves that the image was announced once and not again
        // in later passes.
        Assert.Same(image, images.Added.Single());
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.Equal("armarker", image.ReferenceImage.Name);
        Assert.Equal(new Vector2(0.2f, 0.2f), image.Size);
        var print = room.Prints.Single(p => p.Name == "spot marker");
        var noise = room.Description.Noise;
        var offset = image.Transform.Position - print.Position;
        // The noise limit holds for each axis by itself, so the largest axis offset is compared
        // and not the length. The small extra allows for float rounding.
        Assert.True(MathF.Max(MathF.Abs(offset.X), MathF.Max(MathF.Abs(offset.Y), MathF.Abs(offset.Z))) <= noise.ImagePosition + 1e-5f);
        // Flat marker: up is world up (no pitch or roll), and its top points along the table's turn of 10 degrees.
        var maxTilt = MathF.Cos(SimulatedRoom.Radians(noise.ImageAngleDegrees + 0.01f));
        // The dot product of two unit vectors is the cosine of the angle between them, so maxTilt
        // is the smallest cosine allowed and a greater value means less tilt.
        Assert.True(Vector3.Dot(image.Transform.Up, Vector3.UnitY) >= maxTilt, $"up {image.Transform.Up}");
        var top = image.Transform.Forward;
        // Atan2 with X first gives the heading away from +Z toward +X, in degrees after the
        // conversion.
        Assert.Equal(10f, MathF.Atan2(top.X, top.Z) * 180 / MathF.PI, 0.5f);
        Assert.True(images.Updated.Count() >= 5, "a tracked image is updated in every pass");
    }

    [Fact]
    public void Out_of_view_a_tracked_image_is_limited_and_keeps_its_last_pose_then_tracks_again()
    {
        // The camera rests on the marker until 1 s, is turned away by 1.5 s, stays so until 3 s
        // and is back at 3.5 s. The waits below are chosen to fall inside these spans.
        var (rig, images) = Track(ARTestRooms.Default(), new ScriptedPoseTimeline([
            s_OverMarker,
            s_OverMarker with { TimeSeconds = 1 },
            s_OverMarker with { TimeSeconds = 1.5, YawDegrees = 120 },
            s_OverMarker with { TimeSeconds = 3, YawDegrees = 120 },
            s_OverMarker with { TimeSeconds = 3.5 },
        ]), MarkerPicture());
        Host.Advance(1000);
        var image = Assert.Single(rig.TrackedImageManager.Trackables);

        // About 2.5 s into the path: the camera has been turned away for a second.
        Host.Advance(1500);
        Assert.Equal(TrackingState.Limited, image.TrackingState);
        var kept = image.Transform.Position;
        var updates = images.Updated.Count();
        // Ends at about 2.9 s, just before the camera starts to turn back, so the image is out of
        // view for the whole wait.
        Host.Advance(400);
        Assert.Equal(kept, image.Transform.Position);
        Assert.Equal(updates, images.Updated.Count()); // limited images are not updated again and again

        Host.Advance(1500);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        // Coming back into view revives the same object; a second one would break references held
        // by the app.
        Assert.Same(image, Assert.Single(rig.TrackedImageManager.Trackables));
    }

    [Fact]
    public void Prints_are_matched_by_their_picture_not_by_their_name()
    {
        var room = ARTestRooms.Default();
        var other = new Texture2D(256, 256);
        FillWithBlocks(other, seed: 9);
        // The name is that of the print in view while the picture is not, so a match by name would
        // find it.
        var (rig, _) = Track(room, new ScriptedPoseTimeline([s_OverMarker]), other, name: "spot marker");
        Host.Advance(1000);
        Assert.Empty(rig.TrackedImageManager.Trackables);

        // The same picture at another resolution, under any name, is found.
        var marker = MarkerPicture();
        var half = new Texture2D(128, 128);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Takes every second pixel in both directions: (127, 127) comes from (254, 254).
                half.SetPixel(x, y, marker.GetPixel(2 * x, 2 * y));
            }
        }
        // Added to the library of a manager that is already enabled, so new images have to be
        // picked up while tracking runs.
        var job = rig.TrackedImageManager.ReferenceLibrary!.ScheduleAddImageJob(half, "anything", 0.2f);
        Host.RunTask(job.Completion);
        Host.Advance(500);

        var image = Assert.Single(rig.TrackedImageManager.Trackables);
        Assert.Equal("anything", image.ReferenceImage.Name);
    }

    [Fact]
    public void A_QR_poster_on_a_wall_is_tracked_upright_with_its_face_toward_the_room()
    {
        var room = ARTestRooms.Default();
        var poster = room.Prints.Single(p => p.QrText is not null);
        // Stands 1.2 m in front of the poster on its -Z side and looks along +Z, straight at it.
        var camera = new CameraKeyPose(0, poster.Position - new Vector3(0, 0, 1.2f), 0, 0);
        var (rig, _) = Track(room, new ScriptedPoseTimeline([camera]), QrImage.Create(poster.QrText!), width: 0.3f);

        Host.Advance(1000);

        var image = Assert.Single(rig.TrackedImageManager.Trackables);
        // A tracked image's up points out of the picture and its forward toward the picture's top.
        // A dot product above 0.999 keeps each within about 2.6 degrees.
        Assert.True(Vector3.Dot(image.Transform.Up, -Vector3.UnitZ) > 0.999f, "out of the wall, into the room");
        Assert.True(Vector3.Dot(image.Transform.Forward, Vector3.UnitY) > 0.999f, "the picture's top points up");
    }

    [Fact]
    public void Images_dropped_from_the_library_are_removed()
    {
        var (rig, images) = Track(ARTestRooms.Default(), new ScriptedPoseTimeline([s_OverMarker]), MarkerPicture());
        Host.Advance(1000);
        var image = Assert.Single(rig.TrackedImageManager.Trackables);

        // The new library is empty, so the image being tracked no longer has an entry behind it.
        rig.TrackedImageManager.ReferenceLibrary = rig.TrackedImageManager.CreateRuntimeLibrary();
        Host.Advance(200);

        Assert.Empty(rig.TrackedImageManager.Trackables);
        // The removed event carries the same object that was tracked, although that object has
        // been destroyed by the time it is checked here.
        Assert.Same(image, Assert.Single(images.Removed));
        Assert.False(image.IsAlive());
    }

    [Fact]
    public void A_disabled_tracked_image_manager_finds_nothing()
    {
        var (rig, images) = Track(ARTestRooms.Default(), new ScriptedPoseTimeline([s_OverMarker]), MarkerPicture());
        // Track leaves the manager enabled. No frame has been stepped since then, so nothing can
        // have been found before this turns it off.
        rig.TrackedImageManager.Enabled = false;

        Host.Advance(2000);

        Assert.Empty(images.Events);
    }

    /// <summary>
    /// Sets up a rig that looks for one picture. The library is assigned and the add job run to
    /// success before the manager is enabled, so a picture that was refused fails here and not as a
    /// missing image later. The recorder is attached before another frame is stepped, so the first
    /// added event is not missed.
    /// </summary>
    private (ARRig, TrackableRecorder<ARTrackedImage>) Track(SimulatedRoom room, IPhonePoseSource path, Texture2D picture,
        string name = "armarker", float width = 0.2f)
    {
        var rig = ARRig.Create(room);
        rig.Camera.PoseSource = path;
        var manager = rig.TrackedImageManager;
        manager.ReferenceLibrary = manager.CreateRuntimeLibrary();
        var job = manager.ReferenceLibrary.ScheduleAddImageJob(picture, name, width);
        Host.RunTask(job.Completion);
        Assert.Equal(AddReferenceImageJobStatus.Success, job.Status);
        manager.Enabled = true;
        return (rig, new TrackableRecorder<ARTrackedImage>(manager));
    }

    /// <summary>
    /// Fills the picture with 8 x 8 squares of random grey, which gives it enough detail to be
    /// accepted. The same seed and size give the same picture each time, and different seeds give
    /// pictures that should not match.
    /// </summary>
    private static void FillWithBlocks(Texture2D picture, int seed)
    {
        var random = new Random(seed);
        for (var by = 0; by < picture.Height; by += 8)
        {
            for (var bx = 0; bx < picture.Width; bx += 8)
            {
                // The upper bound is exclusive, so the value is 0 to 255 and fits the byte.
                var grey = (byte)random.Next(256);
                // Cuts the last blocks off at the edge when a side is not a multiple of 8: a
                // height of 12 gives rows of 8 and 4 pixels.
                for (var y = by; y < Math.Min(by + 8, picture.Height); y++)
                {
                    for (var x = bx; x < Math.Min(bx + 8, picture.Width); x++)
                    {
                        picture.SetPixel(x, y, new Color32(grey, grey, grey));
                    }
                }
            }
        }
    }
}
