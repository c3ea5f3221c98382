/*
 * Checks what cameras submit for drawing, which camera counts as main, and how points convert
 * between world and screen. The constructor installs a recording graphics device once the host
 * exists. Drawing tests build objects with NewCube and NewCamera, step the host to render, and
 * read the device's LastFrame, by camera name through DrawnBy. Main-camera and conversion tests
 * ask the camera directly and need no frame.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingGraphicsDevice m_Device = new();

    public CameraTests()
    {
        Graphics.Install(m_Device);
        // Gives layer 8 the name that NameToLayer and GetMask look up in the culling test.
        LayerMask.Define(8, "AvatarRoom");
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Each_camera_draws_only_the_layers_of_its_culling_mask()
    {
        NewCube("floor", LayerMask.Default);
        NewCube("wall", LayerMask.NameToLayer("AvatarRoom"));
        NewCube("button", LayerMask.UI);
        // Its culling mask is left alone, which shows that a new camera draws all three layers
        // used here.
        var everything = NewCamera("everything", depth: 0);
        var room = NewCamera("room", depth: 1);
        // An object's Layer is one layer number, while a culling mask is a set of bits that
        // GetMask builds from names. The two must not be mixed.
        room.CullingMask = LayerMask.GetMask("AvatarRoom", "Default");
        var none = NewCamera("none", depth: 2);
        none.CullingMask = 0;

        m_Host.Step();

        // A camera with an empty mask still takes part in the frame, with no items. That is why
        // DrawnBy can find "none" and return an empty list.
        Assert.Equal(new[] { "everything", "room", "none" }, m_Device.LastFrame.Select(c => c.Camera.Name));
        Assert.Equal(new[] { "floor", "wall", "button" }, DrawnBy("everything"));
        Assert.Equal(new[] { "floor", "wall" }, DrawnBy("room"));
        Assert.Empty(DrawnBy("none"));

        // Takes one layer's bit out and leaves the others. The next frame follows the new mask, so
        // nothing of the old visible set may be kept.
        room.CullingMask &= ~LayerMask.GetMask("AvatarRoom");
        m_Host.Step();
        Assert.Equal(new[] { "floor" }, DrawnBy("room"));
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_disabled_cameras_are_not_drawn()
    {
        NewCube("shown", 0);
        NewCube("hidden", 0).GameObject.SetActive(false);
        NewCube("off", 0).Enabled = false;
        NewCamera("cam", 0);
        NewCamera("disabled", 1).Enabled = false;

        m_Host.Step();

        // A disabled camera is missing from the frame altogether, unlike one whose mask is empty.
        Assert.Equal(new[] { "cam" }, m_Device.LastFrame.Select(c => c.Camera.Name));
        Assert.Equal(new[] { "shown" }, DrawnBy("cam"));
    }

    [Fact]
    public void Opaque_items_come_by_render_queue_and_transparent_ones_back_to_front()
    {
        var camera = NewCamera("cam", 0);
        camera.Transform.Position = Vector3.Zero;
        // In both pairs the object that must be drawn later is created first, so creation order
        // cannot give the expected result. From the camera at the origin the glass cubes are 2 and
        // 9 units away, and the one at 9 comes first.
        var near = NewCube("near glass", 0, RenderQueue.Transparent);
        near.Transform.Position = new Vector3(0, 0, 2);
        var far = NewCube("far glass", 0, RenderQueue.Transparent);
        far.Transform.Position = new Vector3(0, 0, 9);
        NewCube("late opaque", 0, RenderQueue.AlphaTest);
        NewCube("early opaque", 0, RenderQueue.Geometry);

        m_Host.Step();

        Assert.Equal(new[] { "early opaque", "late opaque", "far glass", "near glass" }, DrawnBy("cam"));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_MainCamera()
    {
        Assert.Null(Camera.Main);
        NewCamera("untagged", 0);
        // The first camera has the higher depth, 5 against 0, so the result shows that depth does
        // not decide. Deactivating its object is enough to pass the role on.
        var first = NewCamera("first", 5);
        first.Tag = Camera.MainCameraTag;
        var second = NewCamera("second", 0);
        second.Tag = Camera.MainCameraTag;

        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_and_world_points_convert_both_ways(bool orthographic)
    {
        Screen.SetSize(640, 480);
        var camera = NewCamera("cam", 0);
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, -5);
        // LookAt puts (0, 1, 0) on the view axis, so it must fall on the middle of a 640 x 480
        // screen, (320, 240), in either projection.
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        var centre = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(320, centre.X, 2);
        Assert.Equal(240, centre.Y, 2);

        var world = new Vector3(0.3f, 1.4f, 0.5f);
        var screen = camera.WorldToScreenPoint(world);
        // The whole screen vector goes back in, its depth included: X and Y alone would only fix a
        // line through the world, not a point.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }

    [Fact]
    public void A_point_on_the_cameras_right_appears_right_of_the_centre()
    {
        Screen.SetSize(640, 480);
        var camera = NewCamera("cam", 0);
        var right = camera.Transform.Position + camera.Transform.Forward * 5 + camera.Transform.Right;
        // Five units ahead and one up must give a Y above 240, which pins down that screen Y grows
        // upwards.
        var up = camera.Transform.Position + camera.Transform.Forward * 5 + camera.Transform.Up;

        Assert.True(camera.WorldToScreenPoint(right).X > 320);
        Assert.True(camera.WorldToScreenPoint(up).Y > 240);
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so a test needs unique camera names
    /// and can ask only for cameras that took part in the frame.
    /// </summary>
    private IEnumerable<string> DrawnBy(string camera) =>
        m_Device.LastFrame.Single(c => c.Camera.Name == camera).Items.Select(i => i.Renderer.Name);

    /// <summary>
    /// Makes a new material per cube, so a render queue set for one does not reach the others.
    /// </summary>
    private static MeshRenderer NewCube(string name, int layer, int queue = RenderQueue.Geometry)
    {
        var go = new GameObject(name) { Layer = layer };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = new Material(Shader.Standard) { RenderQueue = queue };
        return renderer;
    }

    /// <summary>
    /// The component reports its object's name as its own, and that is the name DrawnBy matches.
    /// </summary>
    private static Camera NewCamera(string name, float depth)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }
}
