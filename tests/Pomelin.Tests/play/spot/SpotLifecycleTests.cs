/*
 * Drives the whole app through repeated loads, leaves and restarts of the fixture spot and checks
 * what survives each. xUnit builds a new instance per test, so every test gets its own rig,
 * already in play with the avatar placed. The tests read the user's values first, act through the
 * rig or directly on the controller, then compare against the static getters of SpotRig. Those
 * getters look the live objects up on each call, so they stay usable after a restart.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Service.Controller;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Play.Spot;

/// <summary>A spot's bundle cache, loads over a placed spot, a kill in spot mode, and leaving with scenes gone or on top.</summary>
public sealed class SpotLifecycleTests : IDisposable
{
    private readonly SpotRig m_Rig = new SpotRig().IntoPlay();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void The_same_bundle_version_comes_from_the_cache_and_a_new_version_is_downloaded()
    {
        m_Rig.LoadAndPlace();
        m_Rig.LeaveThroughTheButton();
        Assert.Equal(1, m_Rig.BundleRequests);

        m_Rig.LoadAndPlace();
        m_Rig.LeaveThroughTheButton();
        // The restart keeps the app's folder and the rig keeps its spot host, so the count still
        // runs from the first load. It staying at 1 shows that the cache outlives the process, not
        // just the spot.
        m_Rig.RestartIntoPlay();
        m_Rig.LoadAndPlace();
        m_Rig.LeaveThroughTheButton();
        Assert.Equal(1, m_Rig.BundleRequests);

        // Only the version number changes. The bundle's address and bytes are the same, so the
        // second request can come only from the version.
        m_Rig.ServeInfo(m_Rig.Info(version: 2));
        m_Rig.LoadAndPlace();
        Assert.Equal(2, m_Rig.BundleRequests);
        Assert.True(RunningApp.IsLoaded(SpotRig.SCENE));
    }

    [Fact]
    public void A_load_while_a_spot_is_placed_leaves_it_first_and_keeps_the_users_own_values_to_restore()
    {
        var speed = SpotRig.Speed;
        m_Rig.LoadAndPlace();

        m_Rig.LoadAndPlace();

        Assert.Single(SceneManager.LoadedScenes, s => s.Path == SpotRig.SCENE);
        // Had the second load saved the values in force without leaving first, the scene's speed
        // of 2.5 would be stored here as the user's own.
        Assert.Equal(speed, SpotRig.Repository.LoadTempData()!.MoveSpeed);
        m_Rig.LeaveThroughTheButton();
        Assert.Equal(speed, SpotRig.Speed);
    }

    [Fact]
    public void A_kill_in_spot_mode_gives_the_users_speed_and_button_back_at_the_next_start()
    {
        var speed = SpotRig.Speed;
        // Button 1's motion is copied to button 0 so that the value to restore differs from the
        // one the spot puts there.
        var button0 = Pomelin.Service.Repository.MotionSettingRepository.Instance!.MotionSetting!.MotionButtons[1].MotionId;
        Pomelin.Service.Repository.MotionSettingRepository.Instance.SetMotionButtonSetting(0, button0);
        m_Rig.LoadAndPlace();
        Assert.Equal(SpotRig.SCENE_SPEED, SpotRig.Speed);

        // Nothing is unloaded before the restart, so the speed and button can come back only from
        // the stored temp data.
        m_Rig.RestartIntoPlay();

        Assert.Equal(speed, SpotRig.Speed);
        Assert.Equal(button0, SpotRig.Button0);
        Assert.False(SpotRig.SpotTempStored);
    }

    [Fact]
    public void Leaving_after_the_spot_scene_is_already_gone_still_gives_everything_back()
    {
        var speed = SpotRig.Speed;
        var scale = SpotRig.Avatar.Transform.LocalScale;
        m_Rig.LoadAndPlace();
        // Unloads the scene behind the controller's back, leaving the spot's stored values in
        // place for UnloadSpot to restore.
        m_Rig.App.Host.RunTaskReal(SceneManager.UnloadSceneAsync(SpotRig.SCENE));

        var leave = m_Rig.App.Host.Start(() => new PomelinSpotController().UnloadSpot());
        m_Rig.App.RunUntil(() => leave.IsCompleted && SpotRig.World.IsEnable);

        Assert.True(leave.IsCompletedSuccessfully, leave.Exception?.ToString());
        Assert.Equal(speed, SpotRig.Speed);
        Assert.Equal(scale.X, SpotRig.Avatar.Transform.LocalScale.X, 4);
        Assert.False(SpotRig.SpotTempStored);
    }

    [Fact]
    public void Leaving_again_after_the_spot_was_left_keeps_what_the_user_set_since()
    {
        m_Rig.LoadAndPlace();
        m_Rig.LeaveThroughTheButton();
        // Set after the spot was left: a second UnloadSpot that restored the old speed again would
        // overwrite this 1.5.
        Pomelin.Service.Repository.UserSettingRepository.Instance!.SetUserSettingSpeed(1.5f);

        var leave = m_Rig.App.Host.Start(() => new PomelinSpotController().UnloadSpot());
        m_Rig.App.RunUntil(() => leave.IsCompleted);

        Assert.True(leave.IsCompletedSuccessfully);
        Assert.Equal(1.5f, SpotRig.Speed);
    }

    [Fact]
    public void A_second_scene_opened_by_the_spots_button_stands_at_the_anchor_and_goes_with_the_spot()
    {
        m_Rig.LoadAndPlace();
        var anchor = SpotRig.Repository.GetAnchor()!;

        m_Rig.App.Driver.Click("LoadSpotButton");
        // Being loaded is not enough: the wait also needs the scene's root within 0.0001 units of
        // the anchor.
        m_Rig.App.RunUntil(() => RunningApp.IsLoaded(SpotRig.MINI_SCENE) && GameObject.Find("MiniGameRoot") is { } root
            && Vector3.Distance(root.Transform.Position, anchor.Pose.Position) < 1e-4f);
        Assert.True(RunningApp.IsLoaded(SpotRig.SCENE));

        m_Rig.App.Host.Advance(600);
        m_Rig.LeaveThroughTheButton();

        Assert.False(RunningApp.IsLoaded(SpotRig.MINI_SCENE));
        Assert.False(RunningApp.IsLoaded(SpotRig.SCENE));
    }
}
