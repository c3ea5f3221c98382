/*
 * Plays the generated mini game from load to result by pressing its start button, moving a bare
 * physics body through it and stepping the clock. Load must come first and PressStart second,
 * since items are inactive and the floor gives no prompt until a game runs. Character stands in
 * for the player: it is recognized by its tag and placed directly on items or above the floor.
 * Tests read the outcome from label texts, object activity, the log and, for sounds, an audio
 * timeline opened before the action it should record.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.MiniGame;
using Pomelin.Spot;

namespace Pomelin.Tests.Play.Spot.MiniGame;

/// <summary>One game of a mini-game scene on the manual clock: time, items, goal, floor, rank and sounds.</summary>
public sealed class MiniGameTests : EngineTest
{
    /// <summary>
    /// The scene's component names must be registered before a test loads a scene that uses them.
    /// </summary>
    public MiniGameTests() => SpotSceneComponents.Register();

    /// <summary>
    /// Without an argument the scene has a goal, sounds and a 30 s limit. Two frames pass before
    /// the test goes on.
    /// </summary>
    private void Load(MiniGameTestScene? scene = null)
    {
        scene ??= new MiniGameTestScene();
        SpotSceneRun.Load(Host, MiniGameTestScene.Name, scene.Write, scene.Assets);
        Host.Step(2);
    }

    /// <summary>
    /// Invokes the button's handlers directly, without a pointer, and lets one frame pass so that
    /// the start shows in the scene.
    /// </summary>
    private void PressStart()
    {
        GameObject.Find("StartButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step();
    }

    private static string TextOf(string name) => GameObject.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Null while no popup is showing. The filter on activity leaves out the inactive template that
    /// the scene contains.
    /// </summary>
    private static GameEndPopup? Popup => EngineObject.FindObjectsByType<GameEndPopup>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Each border belongs to the better rank: 300 is S and 299 already A, and everything under 100
    /// down to zero is C.
    /// </summary>
    [Theory]
    [InlineData(300, "S")]
    [InlineData(299, "A")]
    [InlineData(200, "A")]
    [InlineData(199, "B")]
    [InlineData(100, "B")]
    [InlineData(99, "C")]
    [InlineData(0, "C")]
    public void A_score_at_a_border_takes_that_rank(int score, string rank)
    {
        var popup = new GameObject("Popup").AddComponent<GameEndPopup>();
        popup.sRankBorder = 300;
        popup.aRankBorder = 200;
        popup.bRankBorder = 100;

        Assert.Equal(rank, popup.EvaluateRankFromScore(score));
    }

    [Fact]
    public void A_limit_of_30_shows_30_and_ends_in_the_first_frame_below_zero_showing_0()
    {
        Load();
        PressStart();
        Assert.Equal("30", TextOf("TimeDisplay"));
        Assert.False(SpotSceneRun.Named("StartButton").ActiveSelf);
        var keeper = EngineObject.FindFirstObjectByType<TimeKeeper>()!;

        // Checks before every step that the game is still open, so the loop proves that the end
        // comes in the very frame in which the time drops below zero, not at zero.
        while (keeper.currentTime >= 0)
        {
            Assert.False(keeper.IsTimeOver);
            Assert.Null(Popup);
            Host.Step();
        }
        Assert.True(keeper.IsTimeOver);
        // The remaining time is negative now, but the display stops at 0.
        Assert.Equal("0", TextOf("TimeDisplay"));
        Host.Step(2);

        Assert.Equal("C", Popup!.rankText!.Text);
        Assert.Equal("0", Popup.scoreNumText!.Text);
        Assert.True(Popup.gameSetEffect!.ActiveSelf);
        Assert.False(SpotSceneRun.Named("FireWorks").ActiveSelf);
        Assert.False(SpotSceneRun.Named("TimeDisplay").ActiveSelf);
    }

    [Fact]
    public void The_goal_adds_its_points_before_the_game_ends_with_the_fireworks()
    {
        Load();
        var items = EngineObject.FindFirstObjectByType<ItemController>()!;
        // Items stay inactive until the start, so nothing can be collected beforehand.
        Assert.All(items.collectibleItems, i => Assert.False(i.GameObject.ActiveSelf));
        PressStart();
        var (avatar, _) = Character(new Vector3(1, 1, 0));

        Host.Step(3);
        Assert.Equal("5", TextOf("ScoreBoard"));
        avatar.Transform.Position = new Vector3(2, 1, 0);
        Host.Step(3);
        // Returns to the first item's place: the score stays at 5 + 20 = 25, because a collected
        // item does not count twice.
        avatar.Transform.Position = new Vector3(1, 1, 0);
        Host.Step(3);
        Assert.Equal("25", TextOf("ScoreBoard"));
        avatar.Transform.Position = new Vector3(3, 1, 0);
        Host.Step(4);

        // The popup shows 125, not 25, so the goal's 100 points were added before the result was
        // taken.
        Assert.Equal("125", Popup!.scoreNumText!.Text);
        Assert.Equal("B", Popup.rankText!.Text);
        Assert.True(Popup.gameClearEffect!.ActiveSelf);
        Assert.True(GameObject.Find("FireWorks")!.ActiveSelf);
        Assert.False(SpotSceneRun.Named("ScoreBoard").ActiveSelf);
        Assert.False(SpotSceneRun.Named("GoalLook").ActiveInHierarchy);
    }

    [Fact]
    public void The_floor_sounds_once_per_contact_during_the_game_only_and_prompts_until_the_contact_ends()
    {
        Load();
        // Opened before the first landing, so the final count of two also proves that the landing
        // before the start made no sound.
        var timeline = AudioSystem.StartTimeline();
        var (avatar, body) = Character(MiniGameTestScene.FloorTop + new Vector3(0, 0.05f, 0));
        Host.Step(30);
        Assert.False(Prompt.ActiveSelf);

        PressStart();
        foreach (var _ in Enumerable.Range(0, 2))
        {
            // Each round lifts the avatar clear and lets it fall again, which makes a new contact;
            // resting on the floor afterwards must not repeat the sound.
            Lift(avatar, body);
            Host.Step(30);
            Assert.True(Prompt.ActiveSelf);
        }
        Lift(avatar, body);
        // Without gravity the lifted avatar stays up, so the contact ends and the prompt must go
        // away.
        body.UseGravity = false;
        Host.Step(3);

        Assert.False(Prompt.ActiveSelf);
        timeline.Close(Time.UnscaledElapsed);
        // One sound may appear as several segments, so they are reduced to distinct pairs of clip
        // and start before counting.
        Assert.Equal(2, timeline.Segments.Select(s => (s.Clip.Name, s.Start)).Distinct().Count(s => s.Name == "se_error"));
    }

    [Fact]
    public void A_contact_without_the_character_tag_changes_nothing()
    {
        Load();
        PressStart();
        var (other, _) = Character(new Vector3(1, 1, 0), tag: GameObject.Untagged);
        Host.Step(3);
        other.Transform.Position = MiniGameTestScene.FloorTop + new Vector3(0, 0.05f, 0);
        Host.Step(30);

        Assert.Equal("0", TextOf("ScoreBoard"));
        Assert.True(GameObject.Find("Item5Look")!.ActiveInHierarchy);
        Assert.False(Prompt.ActiveSelf);
    }

    [Fact]
    public void Without_a_goal_item_the_game_ends_only_by_time()
    {
        Load(new MiniGameTestScene(WithGoal: false, TimeLimit: 2));
        // The absence of a goal is reported at load, before the game is started.
        Assert.True(LogSink.Contains(LogLevel.Error, "ゴールアイテムがありません"));
        PressStart();
        var (avatar, _) = Character(new Vector3(3, 1, 0));
        Host.Step(10);
        // The 100 points are in but no popup is open, so the item was collected without ending the
        // game; the 2 s limit does that below.
        Assert.Null(Popup);
        Assert.Equal("100", TextOf("ScoreBoard"));

        Host.Advance(2100);

        Assert.True(Popup!.gameSetEffect!.ActiveSelf);
        Assert.Equal("100", Popup.scoreNumText!.Text);
    }

    [Fact]
    public void Without_a_sound_manager_every_sound_only_warns()
    {
        Load(new MiniGameTestScene(WithSounds: false, TimeLimit: 1));
        PressStart();
        Host.Advance(1200);

        Assert.NotNull(Popup);
        // The scene has no sound manager, yet Instance still yields one, so callers need no null
        // check and missing keys end in warnings.
        Assert.Equal(MiniGameSoundManager.OBJECT_NAME, MiniGameSoundManager.Instance.GameObject.Name);
        Assert.True(LogSink.Contains(LogLevel.Warning, "Sound key not found: GameStart"));
        Assert.True(LogSink.Contains(LogLevel.Warning, "BGM key not found: GameStart"));
        Assert.True(LogSink.Contains(LogLevel.Warning, "Sound key not found: GameSet"));
        Assert.True(LogSink.Contains(LogLevel.Warning, "BGM key not found: GameEnd"));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_later_entry_of_a_sound_key_is_the_one_played()
    {
        Load();
        // Opened before the button is pressed, or the start sound would be missed.
        var timeline = AudioSystem.StartTimeline();
        PressStart();
        Host.Step(2);
        timeline.Close(Time.UnscaledElapsed);

        var names = timeline.Segments.Select(s => s.Clip.Name).Distinct().ToArray();
        Assert.Contains("se_start", names);
        Assert.Contains("bgm_game", names);
        Assert.DoesNotContain("se_start_first", names);
    }

    private static GameObject Prompt => SpotSceneRun.Named("RespawnPrompt");

    /// <summary>
    /// The velocity is cleared because setting the position alone would keep the speed of the last
    /// fall.
    /// </summary>
    private static void Lift(GameObject avatar, Rigidbody body)
    {
        avatar.Transform.Position = MiniGameTestScene.FloorTop + new Vector3(0, 0.6f, 0);
        body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// The box is 0.4 high and centred 0.2 up, so the avatar's position is at its feet. Gravity is
    /// on only below a height of 0.5: placed near the floor it falls, placed at an item's y = 1 it
    /// hovers where the test puts it.
    /// </summary>
    private static (GameObject Avatar, Rigidbody Body) Character(Vector3 at, string tag = MiniGameTags.Character)
    {
        var avatar = new GameObject("Avatar") { Tag = tag };
        avatar.Transform.Position = at;
        var box = avatar.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.4f, 0.2f);
        box.Center = new Vector3(0, 0.2f, 0);
        var body = avatar.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = at.Y < 0.5f;
        return (avatar, body);
    }
}
