/*
 * Tests the taking of an avatar's icon photo: framing, timing, the PNG written, and the return of
 * the camera to its earlier state. Each test places a generated avatar in a PhotoRoom, starts
 * TakeIconPhoto and steps the host until the task ends. A ShotRecorder installed as the graphics
 * device notes how the camera stood while it drew the photo, which can no longer be read from the
 * camera afterwards. Folders, clock and graphics device are shared static state, set in the
 * constructor and reset in Dispose.
 */
using System.Numerics;
using Pomelin.Avatar.Icon;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Icon;

public class AvatarIconPhotographerTests : EngineTest
{
    private static readonly Color s_Background = new(0.1f, 0.1f, 0.1f);

    private readonly TempFolder m_Folder = new();
    private readonly ShotRecorder m_Device = new();
    private readonly PhotoRoom m_Room;
    private readonly ManualWallClock m_Clock = new(new DateTime(2024, 3, 2, 5, 3, 9, DateTimeKind.Utc));

    public AvatarIconPhotographerTests() : base(frameMilliseconds: 20)
    {
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        WallClock.Current = m_Clock;
        // The recorder is installed before the room and its camera are made, so whatever they draw
        // goes through it.
        Graphics.Install(m_Device);
        m_Room = new PhotoRoom(new Color(0.9f, 0.4f, 0.6f));
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Gathers what a photo changes on the camera into one tuple, so that a single equality check
    /// before and after covers it all.
    /// </summary>
    private (Vector3 LocalPosition, Quaternion LocalRotation, float FieldOfView, int CullingMask) CameraState()
    {
        var camera = m_Room.Camera;
        return (camera.Transform.LocalPosition, camera.Transform.LocalRotation, camera.FieldOfView, camera.CullingMask);
    }

    private AvatarIconHelper Helper(GeneratedAvatar avatar) => avatar.Root.AddComponent<AvatarIconHelper>();

    [Fact]
    public void The_photo_frames_the_head_writes_a_512_png_and_gives_the_camera_back_as_it_was()
    {
        var avatar = new GeneratedAvatar();
        m_Room.Place(avatar);
        var before = CameraState();

        var file = Host.RunTask(Helper(avatar).TakeIconPhoto());

        Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, "icon" + m_Clock.Now.ToString("yyyyMMddHHmmss") + ".png"), file.FullName);
        var png = Texture2D.Decode(File.ReadAllBytes(file.FullName));
        Assert.Equal((512, 512), (png.Width, png.Height));
        Assert.All(png.GetPixels32(), p => Assert.Equal(s_Background.ToColor32(), p));

        // The camera may draw more than once for one photo; Distinct lets that pass as long as it
        // stood the same way each time.
        var shot = Assert.Single(m_Device.Shots.Distinct());
        var headY = avatar.Head.Position.Y;
        // The camera looks at a point above the avatar's root, at 95% of the head's height.
        var target = avatar.Root.Transform.Position + Vector3.UnitY * headY * 0.95f;
        AssertNear(m_Room.Root.Transform.TransformPoint(AvatarIconPhotographer.CameraLocalPosition), shot.Position);
        AssertNear(Vector3.Normalize(target - shot.Position), shot.Forward);
        // The field of view grows with the head's height at 61.8 degrees per unit: a head at 1.5
        // gives 92.7 degrees.
        Assert.Equal(headY * 61.8f, shot.FieldOfView, 0.001f);
        // The shift binds tighter than the or, so this is the earlier mask with the room's layer
        // added.
        Assert.Equal(before.CullingMask | 1 << PhotoRoom.RoomLayer, shot.CullingMask);
        Assert.Equal(before, CameraState());
    }

    /// <summary>
    /// The factor is how far the camera backs away, in multiples of its usual distance to the
    /// target. 0 leaves it at the usual place, and 1.2 puts it 2.2 times as far from the target.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0)]  // much taller than wide
    [InlineData(0.19f, 0)]  // a little over twice as tall as wide
    [InlineData(0.4f, 1.2f)] // as wide as tall
    [InlineData(0.8f, 1.6f)] // twice as wide as tall
    public void Models_less_than_twice_as_tall_as_wide_are_taken_from_further_back(float width, float factor)
    {
        var avatar = new GeneratedAvatar(width: width);
        m_Room.Place(avatar);

        Host.RunTask(Helper(avatar).TakeIconPhoto());

        var shot = m_Device.Shots[0];
        var standing = m_Room.Root.Transform.TransformPoint(AvatarIconPhotographer.CameraLocalPosition);
        var target = avatar.Root.Transform.Position + Vector3.UnitY * avatar.Head.Position.Y * 0.95f;
        // Stepping back along the line from target to camera keeps the view direction and changes
        // only the distance.
        AssertNear(standing - (target - standing) * factor, shot.Position);
    }

    [Fact]
    public void A_second_photo_of_the_same_avatar_replaces_the_first()
    {
        var avatar = new GeneratedAvatar();
        m_Room.Place(avatar);
        var helper = Helper(avatar);
        var first = Host.RunTask(helper.TakeIconPhoto());
        // The file name belongs to the helper and not to the moment of the photo, so five minutes
        // later the same file is written again.
        m_Clock.Advance(TimeSpan.FromMinutes(5));
        // The new background colour tells the second photo from the first when the file is read
        // back.
        m_Room.Camera.BackgroundColor = new Color(1, 1, 0);

        var second = Host.RunTask(helper.TakeIconPhoto());

        Assert.Equal(first.FullName, second.FullName);
        Assert.Single(Directory.GetFiles(AppFolders.PersistentDataPath));
        Assert.Equal(new Color32(255, 255, 0), Texture2D.Decode(File.ReadAllBytes(second.FullName)).GetPixel(10, 10));
    }

    [Fact]
    public void A_failure_after_the_camera_moved_still_gives_it_back()
    {
        // A head this high asks for a field of view over 180 degrees, which the camera refuses.
        var avatar = new GeneratedAvatar();
        m_Room.Place(avatar);
        // Raising the avatar by 3 adds 185.4 degrees to the field of view asked for, which is past
        // 180 whatever the head's own height. It is moved after Place so that placing it cannot
        // undo the change.
        avatar.Root.Transform.Position += new Vector3(0, 3, 0);
        var before = CameraState();

        var photo = Helper(avatar).TakeIconPhoto();
        Host.RunUntil(() => photo.IsCompleted);

        Assert.IsType<ArgumentOutOfRangeException>(photo.Exception!.InnerException);
        Assert.Equal(before, CameraState());
        Assert.Empty(Directory.GetFiles(AppFolders.PersistentDataPath));
    }

    [Theory]
    [InlineData("no camera", "No camera named \"AvatarCamera\"")]
    [InlineData("no target", "renders into no texture")]
    [InlineData("no head", "has no head bone")]
    [InlineData("no body", "has no physics body")]
    public void Missing_parts_end_the_photo_with_an_error_and_write_nothing(string missing, string message)
    {
        GameObject avatar;
        if (missing == "no head")
        {
            // The box has a physics body, so the head bone is the part found missing and not the
            // body.
            avatar = new GameObject("Box", typeof(Pomelin.Engine.Physics.Rigidbody));
        }
        else
        {
            var generated = new GeneratedAvatar();
            m_Room.Place(generated);
            avatar = generated.Root;
        }
        switch (missing)
        {
            case "no camera":
                m_Room.Camera.GameObject.Name = "Main Camera";
                break;
            case "no target":
                m_Room.Camera.TargetTexture = null;
                break;
            case "no body":
                EngineObject.Destroy(avatar.GetComponent<Pomelin.Engine.Physics.Rigidbody>()!);
                // The step lets the destruction take effect before the photo looks for the body.
                Host.Step();
                break;
        }
        // Taken after the part is removed, so the comparison covers only what the photo itself
        // does.
        var before = CameraState();

        var photo = avatar.AddComponent<AvatarIconHelper>().TakeIconPhoto();
        Host.RunUntil(() => photo.IsCompleted);

        var error = Assert.IsType<InvalidOperationException>(photo.Exception!.InnerException);
        Assert.Contains(message, error.Message);
        Assert.Equal(before, CameraState());
        Assert.Empty(Directory.GetFiles(AppFolders.PersistentDataPath));
    }

    [Fact]
    public void The_photo_waits_for_the_avatar_to_stop_falling()
    {
        var avatar = new GeneratedAvatar();
        m_Room.Place(avatar);
        avatar.Body.Velocity = new Vector3(0, -1, 0);
        var photo = Helper(avatar).TakeIconPhoto();

        // One second passes with the avatar still falling, and nothing may be drawn for the photo
        // yet.
        Host.Advance(1000);
        Assert.Empty(m_Device.Shots);
        avatar.Body.Velocity = Vector3.Zero;
        Host.RunUntil(() => photo.IsCompleted);

        Assert.True(photo.IsCompletedSuccessfully);
        // The fall ends at about 1 s, so the shot comes 0.2 to 0.4 s after landing.
        Assert.InRange(m_Device.FirstShotAt, 1.2, 1.4);
    }

    [Fact]
    public void An_avatar_that_never_stops_falling_is_taken_after_about_2_s()
    {
        var avatar = new GeneratedAvatar();
        m_Room.Place(avatar);
        avatar.Body.Velocity = new Vector3(0, -1, 0);

        var photo = Helper(avatar).TakeIconPhoto();
        Host.RunUntil(() => photo.IsCompleted);

        Assert.True(photo.IsCompletedSuccessfully);
        // The wait for landing gives up after about 2 s, and the same 0.2 to 0.4 s then pass
        // before the shot.
        Assert.InRange(m_Device.FirstShotAt, 2.2, 2.4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>The headless device, noting how "AvatarCamera" stood whenever it drew with the room's layer on.</summary>
    private sealed class ShotRecorder : IGraphicsDevice
    {
        private readonly RecordingGraphicsDevice m_Inner = new();

        public List<(Vector3 Position, Vector3 Forward, float FieldOfView, int CullingMask)> Shots { get; } = new();

        /// <summary>
        /// Seconds on the unscaled clock at the first recorded shot, or -1 while there is none.
        /// </summary>
        public double FirstShotAt { get; private set; } = -1;

        public void BeginFrame() => m_Inner.BeginFrame();

        public void RenderCamera(CameraRenderData camera)
        {
            // The room's layer marks a photo: frames this camera draws without it, and other
            // cameras, are not recorded.
            if (camera.Camera.Name == AvatarIconPhotographer.CameraName && camera.Camera.DrawsLayer(PhotoRoom.RoomLayer))
            {
                if (Shots.Count == 0)
                {
                    FirstShotAt = Time.UnscaledElapsed;
                }
                Shots.Add((camera.Position, camera.Forward, camera.Camera.FieldOfView, camera.Camera.CullingMask));
            }
            // Every draw is passed on, recorded or not, because the photo's pixels are read back
            // from the inner device.
            m_Inner.RenderCamera(camera);
        }

        public void EndFrame() => m_Inner.EndFrame();
        public void Blit(Texture source, RenderTexture destination) => m_Inner.Blit(source, destination);
        public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height) => m_Inner.ReadPixels(source, x, y, width, height);
        public void Release(RenderTexture texture) => m_Inner.Release(texture);
    }
}
