/*
 * Writes a complete mini game as a scene description, with its UI, items, ground, timer, scorer
 * and optional sounds, for tests to load together with Assets. Write creates objects first and
 * passes their integer ids on, so components can refer to one another by object id and component
 * name. The manager object is made early because the start button points to it, while its
 * component comes near the end, when the objects it refers to have ids. The record's parameters
 * switch off the goal flag or the sounds and set the time limit; names, positions and points are
 * relied on by the tests.
 */
using System.Numerics;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot.MiniGame;

/// <summary>
/// A small mini game written as a bundle's scene: items of 5 and 20 points at x = 1 and 2 and a 100-point goal at
/// x = 3 (all at y = 1), a floor box under y = 0 at x = -3, a 30 s limit, borders S 300, A 200, B 100, and a sound
/// manager whose "GameStart" sound is given twice.
/// </summary>
public sealed record MiniGameTestScene(bool WithGoal = true, bool WithSounds = true, float TimeLimit = 30)
{
    /// <summary>
    /// Tests load the scene under this name.
    /// </summary>
    public const string Name = "Spot_MiniGame";

    /// <summary>
    /// The middle of the ground's upper face. Tests add a small height to it to drop an avatar
    /// there, well away from the items at x = 1 to 3.
    /// </summary>
    public static readonly Vector3 FloorTop = new(-3, 0, 0);

    /// <summary>
    /// The asset names become the clip names that tests look for on the audio timeline, so the two
    /// start sounds carry different names. The list is the same with or without the sound manager.
    /// </summary>
    public (string Name, BundleAssetKind Kind, byte[] Bytes)[] Assets =>
    [
        ("se_start_first", BundleAssetKind.Audio, SpotSceneRun.Sound("SE_Cancel.wav")),
        ("se_start", BundleAssetKind.Audio, SpotSceneRun.Sound("Popup_open.wav")),
        ("se_error", BundleAssetKind.Audio, SpotSceneRun.Sound("SE_Error.wav")),
        ("se_get", BundleAssetKind.Audio, SpotSceneRun.Sound("tap_normal.wav")),
        ("bgm_game", BundleAssetKind.Audio, SpotSceneRun.Sound("Popup_close.wav")),
    ];

    public void Write(SceneDescriptionWriter scene)
    {
        var root = scene.Object("MiniGameRoot");
        var manager = scene.Object("Manager", parent: root);
        var scorer = scene.Object("Scorer", parent: root);
        var keeper = scene.Object("TimeKeeper", parent: root);
        // Inactive at first, so that a test can tell a game ended by the goal, which turns it on,
        // from one ended by time.
        var fireworks = scene.Object("FireWorks", parent: root, active: false);
        var camera = scene.Object("UICamera", parent: root);
        scene.Component(camera, "camera");

        var canvas = scene.Object("UI", parent: root);
        scene.Component(canvas, "canvas").Component(canvas, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)));
        // The score board and the time display start hidden and are shown while a game runs. Each
        // holds its text and its display component on the same object, hence the reference back to
        // its own id.
        var board = Text(scene, canvas, "ScoreBoard", "", active: false);
        scene.Component(board, "scoreBoard", ("scoreNumText", ComponentReference(board, "text")));
        var display = Text(scene, canvas, "TimeDisplay", "", active: false);
        scene.Component(display, "timeDisplay", ("timeNumText", ComponentReference(display, "text")));
        var title = Text(scene, canvas, "Title", "Mini game");
        var prompt = Text(scene, canvas, "RespawnPrompt", "Back on the course", active: false);
        var start = scene.Object("StartButton", parent: canvas);
        scene.Component(start, "rectangle", ("sizeDelta", Vector(new Vector2(200, 80))))
            .Component(start, "image")
            .Component(start, "button", ("onClick", Bindings((manager, "miniGameManager", "GameStart"))));
        // Stays inactive in the scene, which is how tests tell this template from a popup that is
        // really showing.
        var popup = scene.Object("GameEndPopup", parent: canvas, active: false);
        scene.Component(popup, "rectangle");
        var popupScore = Text(scene, popup, "PopupScore", "");
        var popupRank = Text(scene, popup, "PopupRank", "");
        var setFx = scene.Object("GameSetEffect", parent: popup, active: false);
        var clearFx = scene.Object("GameClearEffect", parent: popup, active: false);
        var close = scene.Object("CloseButton", parent: popup);
        scene.Component(close, "rectangle").Component(close, "image")
            .Component(close, "button", ("onClick", Bindings((popup, "gameEndPopup", "Close"))));
        // The borders are inclusive lower limits. Taking all three items gives 5 + 20 + 100 = 125
        // points, which lies between 100 and 200 and so earns a B.
        scene.Component(popup, "gameEndPopup", ("scoreNumText", ComponentReference(popupScore, "text")),
            ("rankText", ComponentReference(popupRank, "text")), ("sRankBorder", 300), ("aRankBorder", 200), ("bRankBorder", 100),
            ("gameSetEffect", ObjectReference(setFx)), ("gameClearEffect", ObjectReference(clearFx)));
        scene.Component(canvas, "miniGameUIController", ("startButton", ObjectReference(start)),
            ("gameEndPopupTemplate", ObjectReference(popup)), ("titleImage", ObjectReference(title)),
            ("respawnPromptText", ObjectReference(prompt)));

        var items = scene.Object("Items", parent: root);
        scene.Component(items, "itemController");
        Item(scene, items, "Item5", new Vector3(1, 1, 0), 5, "ItemGet5", goal: false);
        Item(scene, items, "Item20", new Vector3(2, 1, 0), 20, "ItemGet20", goal: false);
        // Without a goal this item keeps its place, name and 100 points and loses only the goal
        // flag, so it can still be collected but does not end the game.
        Item(scene, items, "Goal", new Vector3(3, 1, 0), 100, "ItemGet100", goal: WithGoal);

        var ground = scene.Object("Ground", parent: root, position: FloorTop);
        // The box is 0.2 high and centred 0.1 below the object, so it fills y from -0.2 to 0 and
        // its top lies exactly at FloorTop.
        scene.Component(ground, "boxCollider", ("size", Vector(new Vector3(1, 0.2f, 1))), ("center", Vector(new Vector3(0, -0.1f, 0))))
            .Component(ground, "ground");

        scene.Component(scorer, "scorer", ("scoreBoard", ComponentReference(board, "scoreBoard")));
        scene.Component(keeper, "timeKeeper", ("timeDisplay", ComponentReference(display, "timeDisplay")), ("timeLimit", TimeLimit));
        scene.Component(manager, "miniGameManager", ("scorer", ComponentReference(scorer, "scorer")),
            ("itemController", ComponentReference(items, "itemController")), ("timeKeeper", ComponentReference(keeper, "timeKeeper")),
            ("miniGameUIController", ComponentReference(canvas, "miniGameUIController")), ("ground", ComponentReference(ground, "ground")),
            ("uiCamera", ComponentReference(camera, "camera")), ("fireWorks", ObjectReference(fireworks)));

        if (WithSounds)
        {
            var sounds = scene.Object("Sounds", parent: root);
            var se = scene.Object("SE", parent: sounds);
            scene.Component(se, "audioSource");
            var music = scene.Object("Music", parent: sounds);
            scene.Component(music, "audioSource");
            // The order of the two GameStart entries matters: the later one, se_start, is expected
            // to win. The item keys match the sound names passed to Item above.
            scene.Component(sounds, "miniGameSoundManager",
                ("sounds", Keyed(("GameStart", "se_start_first"), ("GameStart", "se_start"), ("ErrorArea", "se_error"),
                    ("ItemGet5", "se_get"), ("ItemGet20", "se_get"), ("ItemGet100", "se_get"), ("GameSet", "se_get"))),
                ("bgms", Keyed(("GameStart", "bgm_game"))),
                ("seAudioSource", ComponentReference(se, "audioSource")), ("bgmAudioSource", ComponentReference(music, "audioSource")));
        }
    }

    /// <summary>
    /// Builds an array of key and value pairs rather than one JSON object, because an object could
    /// not hold GameStart twice and the order of entries must survive.
    /// </summary>
    private static System.Text.Json.Nodes.JsonArray Keyed(params (string Key, string Asset)[] entries) =>
        new(entries.Select(e => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { ["key"] = e.Key, ["value"] = Asset(e.Asset) }).ToArray());

    /// <summary>
    /// Returns the object's id, so the caller can add further components or refer to the text
    /// component by that id.
    /// </summary>
    private static int Text(SceneDescriptionWriter scene, int parent, string name, string text, bool active = true)
    {
        var id = scene.Object(name, parent: parent, active: active);
        scene.Component(id, "rectangle").Component(id, "text", ("text", text));
        return id;
    }

    /// <summary>
    /// The look is a child of its own, so that it can vanish without the item itself. The trigger's
    /// radius of 0.2 keeps neighbours apart: the item at x = 1 reaches to 1.2 and the next begins
    /// at 1.8, so the narrow test avatar touches one at a time.
    /// </summary>
    private static void Item(SceneDescriptionWriter scene, int parent, string name, Vector3 at, int points, string sound, bool goal)
    {
        var item = scene.Object(name, parent: parent, position: at);
        var look = scene.Object(name + "Look", parent: item);
        scene.Component(look, "meshRenderer", ("mesh", "sphere"));
        var effect = scene.Object(name + "Effect", parent: item, active: false);
        scene.Component(effect, "itemEffect", ("duration", 0.5));
        scene.Component(item, "sphereCollider", ("radius", 0.2), ("isTrigger", true))
            .Component(item, "collectibleItem", ("itemScore", points), ("soundKey", sound), ("itemObject", ObjectReference(look)),
                ("itemEffect", ComponentReference(effect, "itemEffect")), ("isGoalItem", goal));
    }
}
