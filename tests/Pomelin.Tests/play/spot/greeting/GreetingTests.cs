/*
 * Drives the greeting character inside the running app: a rig serves a generated spot and places
 * it, then the tests press its buttons, move the avatar and step the clock by hand. Construction
 * ends with the spot placed and the character not yet started, so a test begins with
 * StartAndWaitUntilUnaware or clicks StartButton itself. Outcomes are read from the agent's
 * awareness state, from scene objects looked up by name and from the log. Several states last a
 * single frame, so a Frame and a longer Advance are not interchangeable.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Shell;
using Pomelin.Spots.CharacterGreeting;
using Pomelin.Tests.Play.Spot.MiniGame;
using Pomelin.Tests.Startup;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Play.Spot.Greeting;

/// <summary>
/// The greeting character in the running app with the generated avatar, on the manual clock and a seeded random
/// source: noticing, losing, the hint, the bubble, the walk's end, goodbyes and leaving.
/// </summary>
public sealed class GreetingTests : IDisposable
{
    private readonly SpotRig m_Rig = new SpotRig().IntoPlay();

    /// <summary>
    /// The rig's field initializer has already brought the app into play when this body runs. The
    /// order below matters: the bundle is added first because the info text quotes its URL, and
    /// both must be served before LoadAndPlace asks for the spot.
    /// </summary>
    public GreetingTests()
    {
        // The running app of tests plays no sound; a silent device lets the greeting's music be heard by the test.
        Engine.Audio.AudioSystem.Install(new Engine.Audio.NullAudioDevice());
        m_Rig.Spots.Add(GreetingTestScene.Bundle, GreetingTestScene.Build());
        m_Rig.ServeInfo(SpotInfoText.Of(m_Rig.Spots.Url(SpotRig.MARKER), 0.2f, m_Rig.Spots.Url(GreetingTestScene.Bundle), 1,
            GreetingTestScene.Name, SpotRig.SCENE_HEIGHT, SpotRig.SCENE_SPEED));
        m_Rig.LoadAndPlace();
    }

    public void Dispose() => m_Rig.Dispose();

    private RunningApp App => m_Rig.App;

    private static NPCAgent Agent => SpotSceneRun.Named("Greeter").GetComponent<NPCAgent>()!;

    private static Transform AvatarRoot => SpotRig.Avatar.Transform;

    /// <summary>
    /// Reads the state in the hierarchy, so an object under a hidden parent counts as not shown
    /// even if its own flag is on.
    /// </summary>
    private static bool Shown(string name) => SpotSceneRun.Named(name).ActiveInHierarchy;

    /// <summary>
    /// Waits for the agent to become active, because the appearance comes first and takes time. The
    /// closing assertion is a precondition for the callers: they place the avatar next and expect
    /// the noticing to start from Unaware.
    /// </summary>
    private void StartAndWaitUntilUnaware()
    {
        App.Driver.Click("StartButton");
        App.RunUntil(() => Agent.isActive);
        Assert.Equal(UserAwarenessState.Unaware, Agent.awarenessState);
    }

    /// <summary>Puts the avatar <paramref name="distance"/> away on the ground plane, <paramref name="degrees"/> off the character's facing.</summary>
    private static void PlaceAvatar(float distance, float degrees)
    {
        var agent = Agent.Transform;
        // The facing is flattened to the ground and normalized again so that the distance is exact
        // on the plane even if the character looks slightly up or down. The avatar keeps its own
        // height below.
        var forward = Vector3.Normalize(new Vector3(agent.Forward.X, 0, agent.Forward.Z));
        var turned = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180));
        var at = agent.Position + turned * distance;
        AvatarRoot.Position = new Vector3(at.X, AvatarRoot.Position.Y, at.Z);
    }

    private void Frame() => App.Host.Step();

    /// <summary>
    /// The cases pin both limits: 2.9 is near enough and 3.0 is not, 25 degrees to either side is
    /// in front and 31 is not.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 25f, true)]
    [InlineData(2.9f, -25f, true)]
    [InlineData(3.0f, 0f, false)]
    [InlineData(2.0f, 31f, false)]
    public void The_avatar_is_noticed_only_near_and_in_front(float distance, float degrees, bool noticed)
    {
        StartAndWaitUntilUnaware();

        PlaceAvatar(distance, degrees);
        Frame();

        Assert.Equal(noticed ? UserAwarenessState.BeginningToNotice : UserAwarenessState.Unaware, Agent.awarenessState);
        Assert.Equal(noticed, App.LogSink.Contains(LogLevel.Information, "Noticed User"));
        // The hint depends on distance alone. At 2.0 and 31 degrees the avatar is not noticed, yet
        // no hint appears because it is already nearer than 3.
        Assert.Equal(distance >= 3f, Shown("ComeCloser"));
    }

    [Fact]
    public void An_avatar_walking_away_in_the_pause_is_greeted_then_lost_on_the_next_frame_and_the_hint_follows_the_distance()
    {
        StartAndWaitUntilUnaware();
        PlaceAvatar(3.5f, 0);
        Frame();
        Assert.True(Shown("ComeCloser"));
        PlaceAvatar(1.5f, 0);
        Frame();
        Assert.Equal(UserAwarenessState.BeginningToNotice, Agent.awarenessState);
        Assert.False(Shown("ComeCloser"));
        Assert.Equal("Oh?", SpotSceneRun.Named("BubbleText").GetComponent<Engine.UI.Text.Label>()!.Text);

        // Stepping back to 3.0 during the pause brings the hint back at once but does not
        // interrupt the noticing, which runs to its end before the distance counts again.
        PlaceAvatar(3.0f, 0);
        Frame();
        Assert.True(Shown("ComeCloser"));
        Assert.Equal(UserAwarenessState.BeginningToNotice, Agent.awarenessState);
        // Steps frame by frame because Aware lasts just one frame here: a longer advance would run
        // past it and find the character Unaware again.
        while (Agent.awarenessState == UserAwarenessState.BeginningToNotice)
        {
            Frame();
        }
        Assert.Equal(UserAwarenessState.Aware, Agent.awarenessState);
        Frame();

        Assert.Equal(UserAwarenessState.Unaware, Agent.awarenessState);
        Assert.True(App.LogSink.Contains(LogLevel.Information, "Lost User"));
        Assert.True(Shown("ComeCloser"));
    }

    [Fact]
    public void Aware_the_character_plays_its_motions_in_the_slot_and_the_hint_shows_when_the_avatar_is_far()
    {
        StartAndWaitUntilUnaware();
        PlaceAvatar(1.5f, 0);
        // The 2100 ms outlast the noticing pause; the extra frame after the check lets the
        // animator enter the motion's state.
        App.Host.Advance(2100);
        Assert.Equal(UserAwarenessState.Aware, Agent.awarenessState);
        Frame();

        var animator = Agent.animator!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(Agent.animation1StateName));
        // The motion is picked at random, so the test accepts any of the three clips put into the
        // override slot.
        Assert.Contains(Agent.overrideController![Agent.animation1Name]!.Name, new[] { "aware1", "aware2", "aware3" });
        Assert.Equal("Hello!", SpotSceneRun.Named("BubbleText").GetComponent<Engine.UI.Text.Label>()!.Text);
        Assert.False(Shown("ComeCloser"));
        Assert.True(App.LogSink.Contains(LogLevel.Information, "Motion:aware"));
    }

    [Fact]
    public void An_empty_text_hides_the_bubble_and_a_missing_list_changes_nothing()
    {
        StartAndWaitUntilUnaware();

        Agent.SetRandomText(["Hi"]);
        Assert.True(Shown("Bubble"));
        Agent.SetRandomText([""]);
        Assert.False(Shown("Bubble"));
        Assert.Equal("", SpotSceneRun.Named("BubbleText").GetComponent<Engine.UI.Text.Label>()!.Text);
        // Both calls come while the bubble is hidden, so the last assertion shows that neither an
        // empty nor a null list brings it back.
        Agent.SetRandomText([]);
        Agent.SetRandomText(null);
        Assert.False(Shown("Bubble"));
    }

    [Fact]
    public void A_destination_within_five_centimetres_ends_the_walk_at_once_with_speed_zero()
    {
        StartAndWaitUntilUnaware();
        var agent = Agent;
        // The character's own loop is stopped first, by flag and by token, and gets two frames to
        // wind down. Otherwise it could move the character or set the speed while the test runs a
        // walk of its own.
        agent.isActive = false;
        agent.unawareCancellationTokenSource!.Cancel();
        App.Host.Step(2);
        // With the character on the centre and a radius of 0.04, a destination in the circle is at
        // most 4 cm away, inside the 5 cm that count as arrived.
        agent.movingRadius = 0.04f;
        agent.Transform.Position = agent.movingCenter!.Position;
        var before = agent.Transform.Position;

        var walk = App.Host.Start(() => agent.WalkToRandomDestination(CancellationToken.None));
        Frame();

        Assert.True(walk.IsCompletedSuccessfully);
        Assert.Equal(0f, agent.animator!.GetFloat(NPCAgent.SPEED));
        Assert.Equal(before, agent.Transform.Position);
    }

    [Fact]
    public void A_goodbye_during_the_appearance_keeps_the_character_inactive()
    {
        App.Driver.Click("StartButton");
        Frame();
        App.Driver.Click("EndButton");
        // The clip length is in seconds and Advance takes milliseconds, so this runs well past the
        // end of the appearance, where the character would otherwise have become active.
        App.Host.Advance((GreetingTestScene.AppearClipLength + 0.5f) * 1000 + 200);

        Assert.False(Agent.isActive);
        Assert.Equal("Bye!", SpotSceneRun.Named("BubbleText").GetComponent<Engine.UI.Text.Label>()!.Text);
        Assert.False(App.LogSink.Contains(LogLevel.Information, "Idle for") || App.LogSink.Contains(LogLevel.Information, "WalkToRandomDestination"));
    }

    [Fact]
    public void A_goodbye_during_the_noticing_pause_keeps_the_character_from_greeting()
    {
        StartAndWaitUntilUnaware();
        PlaceAvatar(1.5f, 0);
        Frame();
        Assert.Equal(UserAwarenessState.BeginningToNotice, Agent.awarenessState);

        App.Driver.Click("EndButton");
        // The same 2100 ms make the character Aware when nobody says goodbye, so the pause has
        // certainly run out here.
        App.Host.Advance(2100);

        Assert.NotEqual(UserAwarenessState.Aware, Agent.awarenessState);
        Assert.False(Agent.isActive);
        Assert.False(App.LogSink.Contains(LogLevel.Information, "Motion:aware"));
    }

    [Fact]
    public void The_end_button_says_goodbye_grows_the_overlay_leaves_the_spot_and_the_music_fades()
    {
        StartAndWaitUntilUnaware();
        // The music and the overlay are fetched before the goodbye, while the scene is still
        // loaded; the music is checked again after the scene is gone.
        var music = BGM.Instance!.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(music.IsPlaying);
        var overlay = SpotSceneRun.Named("EndOverlay").Transform;
        Assert.Equal(Vector3.Zero, overlay.LocalScale);

        App.Driver.Click("EndButton");
        // The overlay is still at zero after 1.9 s and partly grown at 2.25 s, so its growth
        // starts between the two.
        App.Host.Advance(1900);
        Assert.Equal(Vector3.Zero, overlay.LocalScale);
        App.Host.Advance(350);
        Assert.InRange(overlay.LocalScale.X, 0.05f, 0.95f);
        App.RunUntil(() => !RunningApp.IsLoaded(GreetingTestScene.Name));
        // The music outlives its scene: it is still audible at the unload and reaches silence
        // within the next 1.1 s.
        Assert.True(music.Volume > 0 && music.IsPlaying);

        App.Host.Advance(1100);
        Assert.Equal(0f, music.Volume, 3);
        Assert.False(music.IsPlaying);
        App.RunUntil(() => SpotRig.Repository.PlacedSpot is null && SpotRig.World.IsEnable);
    }
}
