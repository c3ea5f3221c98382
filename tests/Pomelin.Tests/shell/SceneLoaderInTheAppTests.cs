using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Events;
using Pomelin.Shell;
using Pomelin.Tests.Play.Spot;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Shell;

/// <summary>The scene loader of the running app, with its own AR scene under play.</summary>
public sealed class SceneLoaderInTheAppTests
{
    [Fact]
    public void A_spot_scene_renders_through_the_AR_camera_and_takes_input_through_the_apps_event_system()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        var arCamera = Camera.Main!;
        var appEvents = EventSystem.Current!;
        // A spot's scene as its bundle brings it: its own camera and event system.
        TestSpotScenes.Register("Spot_Garden", scene => TestSpotScenes.WithOwnCameraAndInput(scene, "Garden"));

        var loading = SceneLoader.Instance!.LoadSpotScene("Spot_Garden");
        Assert.True(Loading.Instance!.IsSpinnerShown);
        app.RunUntil(() => loading.IsCompleted);

        Assert.True(loading.IsCompletedSuccessfully);
        var garden = SceneManager.GetSceneByName("Spot_Garden")!.GetRootGameObjects().Single();
        Assert.True(garden.ActiveSelf);
        Assert.All(garden.GetComponentsInChildren<Transform>(includeInactive: true).Skip(1), t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Same(arCamera, Camera.Main);
        Assert.Same(appEvents, EventSystem.Current);
        Assert.False(Loading.Instance.IsSpinnerShown);
    }
}
