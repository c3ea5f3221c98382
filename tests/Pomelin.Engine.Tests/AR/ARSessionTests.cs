/*
 * Steps an AR rig built from a simulated room through its life: session start, pause and restart,
 * camera configurations, the rig's first state and the scene that detected planes belong to. Each
 * test makes its own rig and moves time on by stepping the headless host, so states are checked at
 * counted frames and not after real waiting. xUnit makes a new instance of the class for each
 * test, so the host exists before the rig and Dispose ends it afterwards.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Tests.AR;

public class ARSessionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_session_runs_after_its_startup_frames_and_the_camera_runs_with_it()
    {
        var rig = ARRig.Create(ARTestRooms.Build(ARTestRooms.Bare() with { Device = new() { SessionStartupFrames = 3 } }));

        // With three startup frames the session is still initializing after two steps and runs
        // after the third.
        Assert.Equal(ARSessionState.Initializing, rig.Session.State);
        m_Host.Step(2);
        Assert.False(rig.Session.IsRunning);
        Assert.False(rig.CameraManager.IsRunning);
        m_Host.Step(1);
        Assert.True(rig.Session.IsRunning);
        Assert.True(rig.CameraManager.IsRunning);

        rig.Session.Enabled = false;
        Assert.Equal(ARSessionState.Paused, rig.Session.State);
        Assert.False(rig.CameraManager.IsRunning);

        // Enabling starts over at Initializing, so the session is given its three startup frames
        // again.
        rig.Session.Enabled = true;
        Assert.Equal(ARSessionState.Initializing, rig.Session.State);
        m_Host.Step(3);
        Assert.True(rig.Session.IsRunning);
    }

    [Fact]
    public void The_application_pausing_pauses_the_session_and_returning_starts_it_again()
    {
        var rig = ARRig.Create(ARTestRooms.Build(ARTestRooms.Bare()));
        m_Host.Step(2);

        Application.NotifyPause(true);
        Assert.Equal(ARSessionState.Paused, rig.Session.State);
        Application.NotifyPause(false);
        // One step is enough here because the bare room asks for a single startup frame.
        m_Host.Step(1);

        Assert.True(rig.Session.IsRunning);
    }

    [Fact]
    public void Camera_configurations_come_from_the_device_in_its_order_and_only_those_can_be_chosen()
    {
        var rig = ARRig.Create(ARTestRooms.Default());

        var configurations = rig.CameraManager.GetConfigurations();

        Assert.Equal([60, 30, null], configurations.Select(c => c.FrameRate));
        // The order matters: the first entry is expected to be the current configuration before
        // anything is chosen.
        Assert.Equal(configurations[0], rig.CameraManager.CurrentConfiguration);
        rig.CameraManager.CurrentConfiguration = configurations[1];
        Assert.Equal(30, rig.CameraManager.CurrentConfiguration?.FrameRate);
        // The refused configuration has the same 30 frames a second as the chosen one, so a
        // matching rate alone is not enough. The check after it shows that a failed set leaves the
        // earlier choice in place.
        Assert.Throws<ArgumentException>(() => rig.CameraManager.CurrentConfiguration = new ARCameraConfiguration(640, 480, 30));
        Assert.Equal(30, rig.CameraManager.CurrentConfiguration?.FrameRate);
    }

    [Fact]
    public void The_rig_makes_the_main_camera_at_the_rooms_start_pose_with_the_managers_disabled()
    {
        var rig = ARRig.Create(ARTestRooms.Default());

        Assert.Same(rig.Camera.GameObject, GameObject.Find("AR Session Origin/AR Camera"));
        Assert.True(rig.Camera.GameObject.CompareTag("MainCamera"));
        Assert.Equal(60f, rig.Camera.FieldOfView);
        // The Y part of a forward vector is minus the sine of the downward pitch: pi / 6 is 30
        // degrees, so -0.5 is expected.
        Assert.Equal(-MathF.Sin(MathF.PI / 6), rig.Camera.Transform.Forward.Y, 4);
        Assert.Equal(1080f / 1920f, rig.Camera.Aspect);
        Assert.False(rig.PlaneManager.Enabled || rig.MeshManager.Enabled || rig.TrackedImageManager.Enabled);
        Assert.False(rig.Session.IsMeshingSupported);
    }

    [Fact]
    public void Trackables_live_in_the_AR_scene_whichever_scene_is_active()
    {
        ARRig? rig = null;
        // The rig is made inside the load callback, so it stays null until the scene has been
        // loaded below.
        SceneManager.Register("Scenes/ARSession", _ => rig = ARRig.Create(ARTestRooms.Build(ARTestRooms.Bare())));
        SceneManager.Register("Scenes/PlayScene", _ => { });
        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/ARSession"));
        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/PlayScene", LoadSceneMode.Additive));
        // With the play scene active, a plane made in the active scene would go when that scene is
        // unloaded. Being alive afterwards shows that it was put in the AR scene.
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("Scenes/PlayScene")!);
        rig!.Camera.PoseSource = ARTestRooms.Hold(Vector3.Zero, 0, 40);
        rig.PlaneManager.Enabled = true;

        m_Host.Advance(2000);
        m_Host.RunTask(SceneManager.UnloadSceneAsync("Scenes/PlayScene"));

        var plane = Assert.Single(rig.PlaneManager.Trackables);
        Assert.True(plane.IsAlive());
        Assert.Equal("Scenes/ARSession", plane.GameObject.Scene.Path);
    }
}
