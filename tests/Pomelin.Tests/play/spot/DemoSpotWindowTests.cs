/*
 * Plays both demo spots in a real window, in one run, because the mini game is opened from a
 * button in the greeting. The test starts the app, enters the spot's room, loads the greeting and
 * then calls Greet and PlayTheMiniGame in that order. Both move the avatar by writing its
 * position, at once through Place or gradually through WalkTo, and wait in real time for the scene
 * to react. Save takes a screenshot at each stage.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.MiniGame;
using Pomelin.Service.Controller;
using Pomelin.Shell;
using Pomelin.Spots.CharacterGreeting;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Play.Spot;

/// <summary>
/// Both demo spots in a real window from the loopback spot host: the greeting character comes in, notices the avatar
/// walking up and greets it; the mini game opened from the greeting is played to the goal on the sliding platform and
/// its result shows a rank. Screenshots go to test-output/window/demo-spot-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class DemoSpotWindowTests
{
    /// <summary>
    /// Limits each wait on its own, not the whole test.
    /// </summary>
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(90);
    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    [Fact]
    public void The_greeting_character_greets_the_avatar_and_the_mini_game_is_played_to_the_goal()
    {
        using var run = new WindowFirstRun("pomelin-demo-spot-");
        using var spots = LoopbackSpotHost.Start();
        DemoSpots.Serve(spots);
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin demo spot test",
               }))
        {
            // Set before the app starts, as the app takes its content from here.
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            var infoUrl = DemoSpots.InfoUrl(spots, DemoSpots.Greeting);
            PomelinApp.Start(TestAppServices.ForApp());
            WindowFirstRun.IntoPlay(m_Host, m_Pointer);
            SpotRig.EnterTheSpotRoom(infoUrl);
            var adjuster = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
            m_Host.Step(30);
            // The avatar must have settled and floor detection must be running before the spot is
            // loaded.
            m_Host.RunUntilReal(() => !adjuster.IsTryingRespawn && SpotRig.World.IsEnable, s_Limit);
            m_Host.Step(60);

            Task? load = null;
            // The load is started on the app's own context, so the variable stays null until a
            // frame has run the post; the pattern below covers both null and unfinished.
            m_Host.Runtime.Context.Post(_ => load = new PomelinSpotController().LoadSpot(infoUrl), null);
            m_Host.RunUntilReal(() => load is { IsCompleted: true }, s_Limit);
            // Passes the load's exception as the message, so a failure shows its cause.
            Assert.True(load!.IsCompletedSuccessfully, load.Exception?.ToString());
            m_Host.RunUntilReal(() => !adjuster.IsTryingRespawn, s_Limit);
            m_Host.Step(30);

            Greet(adjuster.Transform);
            PlayTheMiniGame(adjuster.Transform);
        }
    }

    private void Greet(Transform avatar)
    {
        m_Pointer.Click("GreetingStartButton");
        var agent = Named("Greeter").GetComponent<NPCAgent>()!;
        m_Host.Step(20);
        Save("demo-spot-1-appearing");
        m_Host.RunUntilReal(() => agent.isActive, s_Limit);
        // Far from the character: it wanders and asks the avatar to come closer.
        Place(avatar, agent.Transform.Position + Facing(agent) * 0.8f);
        m_Host.Step(30);
        Assert.True(Named("ComeCloser").ActiveInHierarchy);
        Save("demo-spot-2-unaware");

        // Walks up in front of it, a little each frame, until it is noticed.
        WalkTo(avatar, () => agent.Transform.Position + Facing(agent) * 0.3f, () => agent.awarenessState != UserAwarenessState.Unaware);
        // The walk stops at the first change of state, so this also proves that the character does
        // not jump from unaware straight to aware.
        Assert.Equal(UserAwarenessState.BeginningToNotice, agent.awarenessState);
        m_Host.Step(10);
        Save("demo-spot-3-noticed");
        m_Host.RunUntilReal(() => agent.awarenessState == UserAwarenessState.Aware, s_Limit);
        m_Host.Step(30);
        // The character may pick any of its three greetings.
        Assert.Contains(Named("BubbleText").GetComponent<Engine.UI.Text.Label>()!.Text, new[] { "Hello!", "Nice to meet you!", "Welcome to this spot!" });
        Save("demo-spot-4-greeting");
    }

    private void PlayTheMiniGame(Transform avatar)
    {
        m_Pointer.Click("LoadSpotButton");
        m_Host.RunUntilReal(() => m_Pointer.TryFind("MiniGameStartButton") is not null, s_Limit);
        m_Host.Step(30);
        Save("demo-spot-5-mini-game");

        m_Pointer.Click("MiniGameStartButton");
        // Five centimetres from the pad's centre toward the slider, and one above its top.
        Place(avatar, DemoSpots.OnCourse(DemoSpots.StartPad + new Vector3(0.05f, 0.01f, 0)));
        var slider = Named("Slider");
        var rideable = slider.GetComponent<RideableObject>()!;
        // Waits on the start pad for the slider to come over, then steps onto it from above.
        m_Host.RunUntilReal(() => Vector3.Distance(slider.Transform.Position, DemoSpots.OnCourse(DemoSpots.Slider - new Vector3(0.2f, 0.03f, 0))) < 0.01f, s_Limit);
        // The slider's origin lies 0.03 below its top, so 0.035 drops the avatar from 5 mm above
        // it.
        Place(avatar, slider.Transform.Position + new Vector3(0, 0.035f, 0));
        m_Host.RunUntilReal(() => rideable.isRiding, s_Limit);
        m_Host.Step(40);
        Save("demo-spot-6-riding");

        // Waits until the slider has carried the avatar to the middle of its course, x = 0, before
        // walking on toward the goal at x = 0.3.
        m_Host.RunUntilReal(() => Vector3.Distance(slider.Transform.Position, DemoSpots.OnCourse(DemoSpots.Slider - new Vector3(0, 0.03f, 0))) < 0.01f, s_Limit);
        // The popup ends the walk, not arrival at the point, since touching the goal brings up the
        // result.
        WalkTo(avatar, () => DemoSpots.OnCourse(DemoSpots.GoalItem - new Vector3(0, 0.06f, 0)), () => Popup() is not null);
        m_Host.Step(30);
        var popup = Popup()!;
        Assert.Contains(popup.rankText!.Text, new[] { "S", "A", "B", "C" });
        Assert.True(popup.gameClearEffect!.ActiveSelf);
        Save("demo-spot-7-result");
    }

    /// <summary>
    /// Gives null while no popup is active, which is what the walk to the goal polls for.
    /// </summary>
    private static GameEndPopup? Popup() =>
        EngineObject.FindObjectsByType<GameEndPopup>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy);

    /// <summary>
    /// The height is dropped before normalising, so points in front of the character stay level
    /// with it and at the full distance asked for.
    /// </summary>
    private static Vector3 Facing(NPCAgent agent) => Vector3.Normalize(new Vector3(agent.Transform.Forward.X, 0, agent.Transform.Forward.Z));

    private static void Place(Transform avatar, Vector3 at) => avatar.Position = at;

    /// <summary>Moves the avatar toward a point on its own height, 5 mm a frame, until <paramref name="done"/> holds.</summary>
    private void WalkTo(Transform avatar, Func<Vector3> target, Func<bool> done)
    {
        m_Host.RunUntilReal(() =>
        {
            // Asked again on every frame, because the character being approached may move.
            var to = target();
            var from = avatar.Position;
            var step = new Vector3(to.X - from.X, 0, to.Z - from.Z);
            // A last step shorter than 5 mm is taken whole, so the avatar does not overshoot: 12
            // mm is covered as 5, 5 and 2.
            if (step.Length() > 0.005f)
            {
                step = Vector3.Normalize(step) * 0.005f;
            }
            // The height may be raised to the target's but is never lowered, so walking does not
            // push the avatar into the floor.
            avatar.Position = new Vector3(from.X + step.X, Math.Max(from.Y, to.Y), from.Z + step.Z);
            return done();
        }, s_Limit);
    }

    private static GameObject Named(string name) => MiniGame.SpotSceneRun.Named(name);

    private void Save(string shot)
    {
        // Steps one frame first, so that the picture shows changes made just before the call.
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
    }
}
