using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.ContentBuilder.Spots.SpotSceneParts;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>
/// The demo mini game "Spot_MiniGame": a start pad and a goal pad on "DepthMesh" joined by a sliding platform, a
/// swaying pad, a teleporting block that ticks, items of 5, 20 and 100 points (the last the goal), the floor below,
/// the interface with its start button, title, score, time, prompt and result pop-up, and synthesised sounds.
/// </summary>
public static class MiniGameSpot
{
    public const string SceneName = "Spot_MiniGame";
    public const string BundleName = "spot_minigame";
    public const float PadTop = 0.12f;
    public const float TimeLimit = 60;

    public static readonly Vector3 StartPad = new(-0.45f, PadTop, 0.15f);
    public static readonly Vector3 GoalPad = new(0.25f, PadTop, 0.15f);

    /// <summary>The sliding platform's top at rest; it goes 0.2 toward the start pad and back (4 s a cycle, 1.5 s at each end).</summary>
    public static readonly Vector3 Slider = new(0, PadTop, 0.15f);

    public static readonly Vector3 Item20 = new(-0.1f, PadTop + 0.06f, 0.15f);
    public static readonly Vector3 Goal = new(0.3f, PadTop + 0.06f, 0.15f);

    public static byte[] Build() => AddTo(new BundleBuilder(BundleName)).ToBytes();

    /// <summary>Adds the scene and its sounds to a bundle: its own, or the greeting's, whose button opens it.</summary>
    public static BundleBuilder AddTo(BundleBuilder builder)
    {
        builder.Add(SceneName, BundleAssetKind.SceneDescription, "scenes/" + SceneName + ".json", Scene());
        foreach (var (name, make) in DemoSounds.Effects.Concat(DemoSounds.Tunes))
        {
            builder.Add(name, BundleAssetKind.Audio, "sounds/" + name + ".wav", make());
        }
        return builder;
    }

    public static byte[] Scene()
    {
        var scene = new SceneDescriptionWriter();
        var root = scene.Object("MiniGameRoot");
        scene.Component(scene.Object("MiniGameAnchor"), "spotAnchorLocalizer", ("root", ObjectReference(root)));

        var ground = Slab(scene, root, "MiniGameGround", new Vector3(0, 0.005f, 0), new Vector3(1.4f, 0.04f, 1.4f), Colour(0.35f, 0.45f, 0.7f));
        scene.Component(ground, "ground");
        Slab(scene, root, "StartPad", StartPad, new Vector3(0.3f, PadTop, 0.3f), Colour(0.95f, 0.8f, 0.35f), layer: "DepthMesh");
        var goalPad = Slab(scene, root, "GoalPad", GoalPad, new Vector3(0.3f, PadTop, 0.3f), Colour(0.5f, 0.85f, 0.5f), layer: "DepthMesh");
        var area = scene.Object("GoalArea", parent: goalPad, position: new Vector3(0, 0.1f, 0));
        scene.Component(area, "boxCollider", ("size", Vector(new Vector3(0.3f, 0.1f, 0.3f))), ("isTrigger", true))
            .Component(area, "triggerSoundObject", ("soundKey", "Area1"));

        var slider = Slab(scene, root, "Slider", Slider, new Vector3(0.2f, 0.04f, 0.2f), Colour(0.95f, 0.5f, 0.3f), layer: "DepthMesh");
        scene.Component(slider, "kinematicRigidbody").Component(slider, "rideableObject")
            .Component(slider, "linearMovingObject", ("moveX", true), ("moveParamsX.Amplitude", 0.1), ("moveParamsX.CycleTime", 4),
                ("moveParamsX.PauseDuration", 1.5), ("moveParamsX.StartDuration", 0.5));
        var sway = Slab(scene, root, "SwayPad", new Vector3(0.05f, PadTop, 0.5f), new Vector3(0.2f, 0.04f, 0.2f), Colour(0.7f, 0.45f, 0.9f),
            layer: "DepthMesh");
        scene.Component(sway, "kinematicRigidbody").Component(sway, "rideableObject")
            .Component(sway, "waveMovingObject", ("moveY", true), ("moveParamsY.Amplitude", 0.04), ("moveParamsY.CycleTime", 4),
                ("moveParamsY.PauseDuration", 0.5));
        var block = scene.Object("TeleBlock", parent: root, position: new Vector3(0.4f, PadTop + 0.04f, 0.4f));
        var blockLook = scene.Object("TeleBlockLook", parent: block, scale: new Vector3(0.06f));
        scene.Component(blockLook, "meshRenderer", ("mesh", "cube"), ("color", Colour(0.9f, 0.3f, 0.4f)));
        scene.Component(block, "boxCollider", ("size", Vector(new Vector3(0.06f))))
            .Component(block, "kinematicRigidbody")
            .Component(block, "colliderSoundObject", ("soundKey", "Sound1"))
            .Component(block, "teleMovingObject", ("dir", "moveX"), ("distance", 0.3), ("cycleTime", 3), ("pauseDuration", 0.5))
            .Component(block, "audioSource", ("clip", Asset("se_tick")), ("volume", 0.4))
            .Component(block, "repeatingSoundPlayer", ("duration", 1), ("interval", 1.5));

        var items = scene.Object("Items", parent: root);
        scene.Component(items, "itemController");
        Item(scene, items, "Item5", StartPad + new Vector3(0.05f, 0.06f, 0.08f), 5, "ItemGet5", false, Colour(0.4f, 0.8f, 1));
        Item(scene, items, "Item20", Item20, 20, "ItemGet20", false, Colour(1, 0.6f, 0.2f));
        Item(scene, items, "GoalItem", Goal, 100, "ItemGet100", true, Colour(1, 0.85f, 0.1f));

        var fireworks = scene.Object("FireWorks", parent: root, position: GoalPad + new Vector3(0, 0.3f, 0), active: false);
        foreach (var (x, y, colour) in new[] { (-0.1f, 0.02f, Colour(1, 0.3f, 0.3f)), (0.08f, 0.08f, Colour(0.3f, 1, 0.4f)),
                     (0, 0.14f, Colour(0.4f, 0.5f, 1)), (0.12f, -0.04f, Colour(1, 0.9f, 0.2f)) })
        {
            var spark = scene.Object("Spark", parent: fireworks, position: new Vector3(x, y, 0), scale: new Vector3(0.04f));
            scene.Component(spark, "meshRenderer", ("mesh", "sphere"), ("color", colour), ("castShadows", false));
        }

        var camera = scene.Object("MiniGameUICamera", parent: root);
        scene.Component(camera, "camera", ("clearFlags", "Nothing"), ("depth", 10), ("cullingLayers", new JsonArray("UI")));
        var manager = scene.Object("MiniGameManager", parent: root);
        var scorer = scene.Object("Scorer", parent: root);
        var keeper = scene.Object("TimeKeeper", parent: root);
        var ui = Interface(scene, manager, out var board, out var display);

        var sounds = scene.Object("MiniGameSounds", parent: root);
        var se = scene.Object("MiniGameSE", parent: sounds);
        scene.Component(se, "audioSource");
        var music = scene.Object("MiniGameMusic", parent: sounds);
        scene.Component(music, "audioSource", ("volume", 0.5));
        scene.Component(sounds, "miniGameSoundManager",
            ("sounds", Keyed(("GameStart", "se_game_start"), ("ItemGet5", "se_item_5"), ("ItemGet20", "se_item_20"),
                ("ItemGet100", "se_item_100"), ("ErrorArea", "se_error_area"), ("GameSet", "se_game_set"), ("Clear", "se_clear"),
                ("Area1", "se_area"), ("Sound1", "se_bump"), ("Click", "se_click"))),
            ("bgms", Keyed(("GameStart", "bgm_game"), ("GameEnd", "bgm_result"))),
            ("seAudioSource", ComponentReference(se, "audioSource")), ("bgmAudioSource", ComponentReference(music, "audioSource")));

        scene.Component(scorer, "scorer", ("scoreBoard", ComponentReference(board, "scoreBoard")));
        scene.Component(keeper, "timeKeeper", ("timeDisplay", ComponentReference(display, "timeDisplay")), ("timeLimit", TimeLimit));
        scene.Component(manager, "miniGameManager", ("scorer", ComponentReference(scorer, "scorer")),
            ("itemController", ComponentReference(items, "itemController")), ("timeKeeper", ComponentReference(keeper, "timeKeeper")),
            ("miniGameUIController", ComponentReference(ui, "miniGameUIController")), ("ground", ComponentReference(ground, "ground")),
            ("uiCamera", ComponentReference(camera, "camera")), ("fireWorks", ObjectReference(fireworks)));
        return scene.ToBytes();
    }

    private static int Interface(SceneDescriptionWriter scene, int manager, out int board, out int display)
    {
        JsonArray Dark() => Colour(0.15f, 0.15f, 0.25f);
        var canvas = Canvas(scene, "MiniGameCanvas");
        var title = Text(scene, canvas, "MiniGameTitle", "Mini Game: reach the star!", new Vector2(0.5f, 1), new Vector2(0, -300),
            new Vector2(520, 70), 38, Colour(1, 0.95f, 0.4f));
        var start = Button(scene, canvas, "MiniGameStartButton", "Start", new Vector2(0, 470), Colour(0.95f, 0.55f, 0.2f),
            _ => Bindings((manager, "miniGameManager", "GameStart")));
        // Below the greeting's bubble, which stays up while the game is played on top of the greeting.
        board = Panel(scene, canvas, "ScoreBoard", new Vector2(0, 1), new Vector2(110, -265), new Vector2(190, 70), Colour(0, 0, 0, 0.5f), active: false);
        Text(scene, board, "ScoreCaption", "Score", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(190, 26), 22, SpotSceneParts.White);
        var scoreNum = Text(scene, board, "ScoreNum", "0", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(190, 40), 34, SpotSceneParts.White);
        scene.Component(board, "scoreBoard", ("scoreNumText", ComponentReference(scoreNum, "text")));
        display = Panel(scene, canvas, "TimeDisplay", new Vector2(1, 1), new Vector2(-110, -265), new Vector2(190, 70), Colour(0, 0, 0, 0.5f),
            active: false);
        Text(scene, display, "TimeCaption", "Time", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(190, 26), 22, SpotSceneParts.White);
        var timeNum = Text(scene, display, "TimeNum", "", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(190, 40), 34, SpotSceneParts.White);
        scene.Component(display, "timeDisplay", ("timeNumText", ComponentReference(timeNum, "text")));
        var prompt = Text(scene, canvas, "RespawnPrompt", "Back onto the course, please!", new Vector2(0.5f, 0.5f), new Vector2(0, 120),
            new Vector2(520, 60), 32, Colour(1, 0.4f, 0.4f), active: false);

        var popup = Panel(scene, canvas, "GameEndPopup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 420), Colour(1, 1, 1, 0.95f),
            active: false);
        var setFx = Text(scene, popup, "GameSetEffect", "Time up!", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 60), 40,
            Colour(0.8f, 0.3f, 0.3f), active: false);
        var clearFx = Text(scene, popup, "GameClearEffect", "Goal!", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 60), 44,
            Colour(0.95f, 0.6f, 0.1f), active: false);
        Text(scene, popup, "PopupScoreCaption", "Score", new Vector2(0.5f, 1), new Vector2(-90, -130), new Vector2(160, 40), 28, Dark());
        var popupScore = Text(scene, popup, "PopupScore", "", new Vector2(0.5f, 1), new Vector2(80, -130), new Vector2(160, 50), 36, Dark());
        Text(scene, popup, "PopupRankCaption", "Rank", new Vector2(0.5f, 1), new Vector2(-90, -210), new Vector2(160, 40), 28, Dark());
        var popupRank = Text(scene, popup, "PopupRank", "", new Vector2(0.5f, 1), new Vector2(80, -210), new Vector2(160, 80), 64,
            Colour(0.9f, 0.45f, 0.1f));
        var close = Panel(scene, popup, "PopupCloseButton", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(200, 64), Colour(0.3f, 0.6f, 0.9f));
        scene.Component(close, "button", ("onClick", Bindings((popup, "gameEndPopup", "Close"))));
        Text(scene, close, "PopupCloseLabel", "Close", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 64), 30, SpotSceneParts.White);
        scene.Component(popup, "gameEndPopup", ("scoreNumText", ComponentReference(popupScore, "text")),
            ("rankText", ComponentReference(popupRank, "text")), ("sRankBorder", 300), ("aRankBorder", 200), ("bRankBorder", 100),
            ("gameSetEffect", ObjectReference(setFx)), ("gameClearEffect", ObjectReference(clearFx)));
        scene.Component(canvas, "miniGameUIController", ("startButton", ObjectReference(start)),
            ("gameEndPopupTemplate", ObjectReference(popup)), ("titleImage", ObjectReference(title)),
            ("respawnPromptText", ObjectReference(prompt)));
        return canvas;
    }

    private static void Item(SceneDescriptionWriter scene, int parent, string name, Vector3 at, int points, string sound, bool goal, JsonArray colour)
    {
        var item = scene.Object(name, parent: parent, position: at);
        var look = scene.Object(name + "Look", parent: item, scale: new Vector3(goal ? 0.07f : 0.05f));
        scene.Component(look, "meshRenderer", ("mesh", "sphere"), ("color", colour));
        var effect = scene.Object(name + "Effect", parent: item, active: false);
        foreach (var x in new[] { -0.04f, 0.04f })
        {
            var spark = scene.Object(name + "Spark", parent: effect, position: new Vector3(x, 0.03f, 0), scale: new Vector3(0.02f));
            scene.Component(spark, "meshRenderer", ("mesh", "sphere"), ("color", Colour(1, 1, 0.6f)), ("castShadows", false));
        }
        scene.Component(effect, "itemEffect", ("duration", 0.8));
        scene.Component(item, "sphereCollider", ("radius", 0.05), ("isTrigger", true))
            .Component(item, "collectibleItem", ("itemScore", points), ("soundKey", sound), ("itemObject", ObjectReference(look)),
                ("itemEffect", ComponentReference(effect, "itemEffect")), ("isGoalItem", goal));
    }

    private static JsonArray Keyed(params (string Key, string Asset)[] entries) =>
        new(entries.Select(e => (JsonNode)new JsonObject { ["key"] = e.Key, ["value"] = Asset(e.Asset) }).ToArray());
}
