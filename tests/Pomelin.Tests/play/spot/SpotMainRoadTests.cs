/*
 * Follows one load from the marker search to the return to normal play, checking the state at each
 * stage. The load task runs beside the test, which advances the app with RunUntil and stops at
 * visible milestones: marker picture shown, anchor stored, load completed, avatar landed, spot
 * left. The user's speed, scale and button motion are read before the load, since they are the
 * yardstick for the checks after leaving. The stages depend on each other and must stay in this
 * order.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Spot;

/// <summary>A spot loaded in the running app, found on the floor, placed with the avatar in spot mode and left again.</summary>
public sealed class SpotMainRoadTests : IDisposable
{
    private readonly SpotRig m_Rig = new SpotRig().IntoPlay();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void A_spot_is_found_on_the_floor_placed_with_the_avatar_in_spot_mode_and_left_with_everything_as_before()
    {
        var app = m_Rig.App;
        var avatar = SpotRig.Avatar;
        var speed = SpotRig.Speed;
        var scale = avatar.Transform.LocalScale.X;
        // The user's own motion on button 0 (by default it holds the jump already).
        var button0 = Pomelin.Service.Repository.MotionSettingRepository.Instance!.MotionSetting!.MotionButtons[1].MotionId;
        Pomelin.Service.Repository.MotionSettingRepository.Instance.SetMotionButtonSetting(0, button0);
        // If both were the jump, the later checks could not tell a restored button from one the
        // spot had left changed.
        Assert.NotEqual(Constants.MOTION_ID_JUMP, button0);
        var tracking = EngineObject.FindFirstObjectByType<ARTrackedImageManager>(includeInactive: true)!;
        double? sighted = null;
        double? anchored = null;
        // Keeps the time of the first event that adds an image. Events without additions give
        // null, so the next one is still considered.
        tracking.TrackablesChanged += args => sighted ??= args.Added.Count > 0 ? Time.Elapsed : null;

        var load = m_Rig.StartLoad();

        // Also stops when the load ends early, so a failed load shows up in the next assert
        // instead of as a wait that runs out.
        app.RunUntil(() => SpotRig.MarkerPictureShown || load.IsCompleted);
        Assert.False(load.IsCompleted);
        Assert.False(SpotRig.World.IsEnable);
        // Parked out of sight while the floor plane is gone.
        Assert.True(avatar.Transform.Position.Y < Camera.Main!.Transform.Position.Y - 1.2f, $"avatar at {avatar.Transform.Position}, camera at {Camera.Main.Transform.Position}");
        Assert.Equal(speed, SpotRig.Speed);
        // The condition records the time itself, at the first poll that sees an anchor; later
        // polls leave it alone.
        app.RunUntil(() => (anchored ??= SpotRig.Repository.GetAnchor() is null ? null : Time.Elapsed) is not null || load.IsCompleted);
        Assert.NotNull(sighted);
        // Four stillness checks 500 ms apart take 2 s, so the anchor is due between 1.95 and 2.6 s
        // after the sighting.
        Assert.InRange(anchored!.Value - sighted!.Value, 2.0 - 0.05, 2.0 + 0.6);
        app.RunUntil(() => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());

        var print = SpotRig.MarkerPrint();
        var anchor = SpotRig.Repository.GetAnchor()!;
        Assert.True(Vector3.Distance(print.Position, anchor.Pose.Position) < 0.02f, $"anchor {anchor.Pose.Position}, print {print.Position}");
        Assert.Equal(SpotRig.SCENE_SPEED, SpotRig.Speed);
        Assert.Equal(Constants.MOTION_ID_JUMP, SpotRig.Button0);
        // 0.3 / 0.15 gives a magnification of 2.
        Assert.Equal(SpotRig.SCENE_HEIGHT / 0.15f, avatar.GetComponent<Pomelin.Avatar.Adjust.AvatarSizeController>()!.MagnificationForInitSize, 3);
        Assert.True(SpotRig.SpotTempStored);
        Assert.True(Startup.RunningApp.IsLoaded(SpotRig.SCENE));
        var spotRoot = GameObject.Find("SpotRoot")!;
        Assert.Equal(anchor.Pose.Position, spotRoot.Transform.Position);
        var roots = SceneManager.GetSceneByName(SpotRig.SCENE)!.GetRootGameObjects();
        // The scene's own camera and event system must be switched off, or they would compete with
        // the app's. The next asserts confirm that the main camera is not the spot's.
        Assert.False(roots.Single(r => r.Name == "SpotCamera").ActiveSelf);
        Assert.False(roots.Single(r => r.Name == "SpotEventSystem").ActiveSelf);
        Assert.NotEqual("SpotCamera", Camera.Main!.Name);
        // Placed on the spot's floor, at the spot's size.
        app.RunUntil(() => !avatar.IsTryingRespawn);
        // Lets the avatar settle for a second after the respawn before its position is measured.
        app.Host.Advance(1000);
        var onFloor = avatar.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(onFloor.X, onFloor.Z), new Vector2(anchor.Pose.Position.X, anchor.Pose.Position.Z)) < 0.7f, $"avatar at {onFloor}");
        Assert.InRange(onFloor.Y, anchor.Pose.Position.Y - 0.05f, anchor.Pose.Position.Y + 0.05f);

        app.Driver.Click("UnloadSpotButton");
        app.RunUntil(() => !Startup.RunningApp.IsLoaded(SpotRig.SCENE) && !SpotRig.SpotTempStored);

        Assert.Equal(speed, SpotRig.Speed);
        Assert.Equal(scale, avatar.Transform.LocalScale.X, 4);
        Assert.Equal(button0, SpotRig.Button0);
        Assert.False(SpotRig.MarkerPictureShown);
        // Waited for separately, because the previous wait covers only the scene and the stored
        // values.
        app.RunUntil(() => SpotRig.World.IsEnable);
        Assert.True(app.LogSink.Contains(Engine.Logging.LogLevel.Information, "ARMarkerの画像を設定しました。"));
        Assert.True(app.LogSink.Contains(Engine.Logging.LogLevel.Information, $"moveSpeed = {speed}"));
    }
}
