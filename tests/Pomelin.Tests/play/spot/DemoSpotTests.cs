/*
 * Plays the two demo spots in the headless app, served by the rig's own spot host. Each test loads
 * a spot, reaches the mini game, lets PlayToTheGoal finish it and closes the result. They differ
 * in what must remain: the mini game loaded on its own leaves the spot, while one opened from the
 * greeting returns to it.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Text;
using Pomelin.MiniGame;
using Pomelin.Spots.CharacterGreeting;
using Pomelin.Tests.Play.Spot.MiniGame;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Play.Spot;

/// <summary>The demo spots in the running app: the greeting's way into the mini game, and closing the mini game's result.</summary>
public sealed class DemoSpotTests : IDisposable
{
    private readonly SpotRig m_Rig = new SpotRig().IntoPlay();

    /// <summary>
    /// The rig's field initialiser has already run, so its host exists and the app is in play when
    /// the spots are added.
    /// </summary>
    public DemoSpotTests() => DemoSpots.Serve(m_Rig.Spots);

    public void Dispose() => m_Rig.Dispose();

    private RunningApp App => m_Rig.App;

    private void PlayToTheGoal()
    {
        App.Driver.Click("MiniGameStartButton");
        App.Host.Step(2);
        var avatar = SpotRig.Avatar.Transform;
        // The goal item floats 0.06 above the platform top, so 0.18 - 0.06 puts the avatar at
        // 0.12, on the surface.
        avatar.Position = DemoSpots.OnCourse(DemoSpots.GoalItem - new Vector3(0, 0.06f, 0));
        // Only a popup whose name ends in "(Clone)", an instantiated copy, counts as the result.
        App.RunUntil(() => EngineObject.FindObjectsByType<GameEndPopup>().Any(p => p.GameObject.Name.EndsWith("(Clone)")));
    }

    private static string Rank => EngineObject.FindObjectsByType<GameEndPopup>().Single(p => p.GameObject.Name.EndsWith("(Clone)")).rankText!.Text;

    [Fact]
    public void Closing_the_result_of_the_mini_game_that_is_the_spot_leaves_the_spot()
    {
        m_Rig.LoadAndPlace(DemoSpots.InfoUrl(m_Rig.Spots, DemoSpots.MiniGame));

        PlayToTheGoal();
        Assert.Equal("B", Rank);
        App.Driver.Click("PopupCloseButton");
        // Leaving takes several frames, so all three signs are awaited together before the stored
        // settings are checked.
        App.RunUntil(() => !RunningApp.IsLoaded(DemoSpots.MiniGame) && SpotRig.Repository.PlacedSpot is null && SpotRig.World.IsEnable);

        Assert.False(SpotRig.SpotTempStored);
    }

    [Fact]
    public void The_greeting_opens_the_mini_game_on_top_and_closing_its_result_goes_back_to_the_greeting()
    {
        m_Rig.LoadAndPlace(DemoSpots.InfoUrl(m_Rig.Spots, DemoSpots.Greeting));
        App.Driver.Click("GreetingStartButton");
        App.RunUntil(() => SpotSceneRun.Named("Greeter").GetComponent<NPCAgent>()!.isActive);
        App.Driver.Click("LoadSpotButton");
        App.RunUntil(() => RunningApp.IsLoaded(DemoSpots.MiniGame) && GameObject.Find("MiniGameStartButton") is not null);

        PlayToTheGoal();
        App.Driver.Click("PopupCloseButton");
        App.RunUntil(() => !RunningApp.IsLoaded(DemoSpots.MiniGame));
        // Gives a wrongly triggered exit from the greeting time to show.
        App.Host.Step(10);

        Assert.True(RunningApp.IsLoaded(DemoSpots.Greeting));
        Assert.NotNull(SpotRig.Repository.PlacedSpot);
        // Still in spot mode: the demo spots walk at 1.5.
        Assert.Equal(1.5f, SpotRig.Speed);
    }
}
