/*
 * Assembles the greeting spot's bundle and everything in it that is made in code: the scene
 * description, the animator controller text, six keyframed clips and the character style. Build
 * starts from the bundle that MiniGameSpot.AddTo has filled, then adds each asset under a key, and
 * Scene refers to those assets only by the same keys, so a key changed in one place must change in
 * the other. Names tie the rest together as well: the controller's states name clips by key, and
 * each clip moves the object that Scene calls "Body". Nothing is kept between calls; the behaviour
 * comes from the engine components that Scene configures.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.ContentBuilder.Spots.SpotSceneParts;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>
/// The demo greeting spot "Spot_Greeting": a generated character who comes in, wanders near the marker, notices the
/// avatar walking up in front of it and greets it with bubbles and motions (walk, hop, sway, spin), with start and
/// end buttons, a closing overlay and a button to the mini game, which the bundle carries as well.
/// </summary>
public static class GreetingSpot
{
    /// <summary>
    /// Used both as the scene's key in the bundle and, by DemoSpots, as the spot-info file's name
    /// and its SceneName entry, so the two stay equal only while both read this constant.
    /// </summary>
    public const string SceneName = "Spot_Greeting";
    /// <summary>
    /// DemoSpots builds the bundle's file name and both platform URLs from this, so a new value
    /// renames the served file too.
    /// </summary>
    public const string BundleName = "spot_greeting";

    /// <summary>Where the character stands once it has come in, relative to the marker, and how far it notices.</summary>
    public static readonly Vector3 Home = new(0, 0, 0.35f);
    /// <summary>
    /// Along the floor the marker is 0.35 from Home, and 0.35 + 0.15 = 0.5 from the far edge of the
    /// wander circle set in Scene, so raising Home's z or movingRadius calls for a larger value
    /// here.
    /// </summary>
    public const float ViewDistance = 0.5f;

    /// <summary>
    /// Scene shows the generated model at a scale of 0.2, so a Height of 1.3 comes to 0.26 in the
    /// scene.
    /// </summary>
    public static readonly CharacterStyle Greeter = new()
    {
        Name = "Greeter", Author = "Pomelin demo", Height = 1.3f, HeadShare = 0.24f, LegShare = 0.5f,
        ShoulderWidth = 0.3f, HipWidth = 0.18f, Girth = 1.0f, Hair = HairStyle.ShortCrop,
        HairColor = new Vector3(0.95f, 0.55f, 0.2f), TopColor = new Vector3(0.3f, 0.55f, 0.95f),
        BottomColor = new Vector3(0.2f, 0.25f, 0.45f), ShoeColor = new Vector3(0.9f, 0.9f, 0.9f),
        EyeColor = new Vector3(0.15f, 0.3f, 0.6f),
    };

    /// <summary>The greeting scene with its assets, and the mini game that its button opens.</summary>
    public static byte[] Build() => MiniGameSpot.AddTo(new BundleBuilder(BundleName))
        .Add(SceneName, BundleAssetKind.SceneDescription, "scenes/" + SceneName + ".json", Scene())
        .Add("greeter", BundleAssetKind.Model, "models/greeter.glb", AvatarWriter.WriteGlb(Greeter))
        .Add("greeter_controller", BundleAssetKind.Text, "animators/greeter.json", System.Text.Encoding.UTF8.GetBytes(Controller))
        .Add("idle", BundleAssetKind.GenericClip, "clips/idle.clip", AnimationClipFile.Write(Idle()))
        .Add("walk", BundleAssetKind.GenericClip, "clips/walk.clip", AnimationClipFile.Write(Walk()))
        .Add("appear", BundleAssetKind.GenericClip, "clips/appear.clip", AnimationClipFile.Write(Appear()))
        .Add("hop", BundleAssetKind.GenericClip, "clips/hop.clip", AnimationClipFile.Write(Hop()))
        .Add("sway", BundleAssetKind.GenericClip, "clips/sway.clip", AnimationClipFile.Write(Sway()))
        .Add("spin", BundleAssetKind.GenericClip, "clips/spin.clip", AnimationClipFile.Write(Spin()))
        .ToBytes();

    /// <summary>"NoMotion" stands, "Walk" plays while "Speed" is up, "TriangleButton" plays the slot "fly_idle".</summary>
    public const string Controller = """
        {"name": "Greeter",
         "parameters": [{"name": "Speed", "type": "Float"}, {"name": "HasExitButtonMotion", "type": "Bool"}],
         "layers": [{"name": "Base", "default": "NoMotion",
           "states": [{"name": "NoMotion", "clip": "idle"}, {"name": "Walk", "clip": "walk"}, {"name": "TriangleButton", "clip": "fly_idle"}],
           "transitions": [
             {"from": "NoMotion", "to": "Walk", "duration": 0.15, "conditions": [{"mode": "Greater", "threshold": 0.01, "parameter": "Speed"}]},
             {"from": "Walk", "to": "NoMotion", "duration": 0.15, "conditions": [{"mode": "Less", "threshold": 0.01, "parameter": "Speed"}]},
             {"from": "TriangleButton", "to": "NoMotion", "duration": 0.2, "exitTime": 1,
              "conditions": [{"mode": "If", "parameter": "HasExitButtonMotion"}]}]}]}
        """;

    /// <summary>
    /// Objects are created before the components that refer to them, because an ObjectReference
    /// needs the object that scene.Object returned. That is why the agent and the greeting
    /// controller are configured last.
    /// </summary>
    public static byte[] Scene()
    {
        var scene = new SceneDescriptionWriter();
        var root = scene.Object("GreetingRoot");
        Slab(scene, root, "GreetingFloor", Vector3.Zero, new Vector3(1.4f, 0.06f, 1.4f), Colour(0.62f, 0.82f, 0.6f), layer: "DepthMesh");
        // The localizer is given the root, so whatever has a place in the spot hangs below it and
        // keeps its position relative to the marker. The canvas and the controller object are
        // created outside it.
        scene.Component(scene.Object("GreetingAnchor"), "spotAnchorLocalizer", ("root", ObjectReference(root)));
        // Half a turn about Y takes +Z to -Z, which points from Home at z = 0.35 back to the
        // marker at the origin.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The entrance starts at (0.3, 0, 0.6), to the side of and behind Home as seen from the
        // marker, and ends at Home.
        var from = scene.Object("AppearFrom", parent: root, position: Home + new Vector3(0.3f, 0, 0.25f), rotation: facing);
        var to = scene.Object("AppearTo", parent: root, position: Home, rotation: facing);
        var centre = scene.Object("WanderCentre", parent: root, position: Home);

        var character = scene.Object("Greeter", parent: root, position: Home, rotation: facing);
        // The clips' tracks look for the name "Body", so it must match the one in Clip. Keeping
        // the model on a child lets clips bob and turn it without overwriting the transform of the
        // parent, which carries the agent.
        var body = scene.Object("Body", parent: character, scale: new Vector3(0.2f));
        scene.Component(body, "model", ("model", Asset("greeter")));

        var canvas = Canvas(scene, "GreetingCanvas");
        var bubble = Panel(scene, canvas, "Bubble", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(460, 90), Colour(1, 1, 1, 0.92f));
        var bubbleText = Text(scene, bubble, "BubbleText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 80), 32,
            Colour(0.2f, 0.2f, 0.3f));
        // Starts inactive and is handed to the agent as comeCloseText. It sits 100 below the
        // bubble, enough to keep a 50-high text clear of a 90-high panel.
        var hint = Text(scene, canvas, "ComeCloser", "Walk up to me!", new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(460, 50), 30,
            Colour(1, 0.95f, 0.5f), active: false);
        // Created ahead of its component because the button bindings below need the object; they
        // name the component, which is attached at the end of the method.
        var controller = scene.Object("GreetingController");
        var start = Button(scene, canvas, "GreetingStartButton", "Say hello", new Vector2(0, 380), Colour(0.3f, 0.65f, 0.4f),
            _ => Bindings((controller, "characterGreetingController", "OnStartButtonClicked")));
        // Groups both closing buttons so that the controller needs one reference for them. Anchors
        // from 0 to 1 with no size delta stretch it over the whole canvas, so its buttons use the
        // same coordinates as the start button.
        var endArea = scene.Object("GreetingEndArea", parent: canvas);
        scene.Component(endArea, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)), ("sizeDelta", Vector(Vector2.Zero)));
        Button(scene, endArea, "GreetingEndButton", "Goodbye", new Vector2(-95, 380), Colour(0.85f, 0.35f, 0.35f),
            _ => Bindings((controller, "characterGreetingController", "OnEndButtonClicked")));
        // This binding targets the button itself, through the loadSpotButton component named in
        // the last argument, and so uses the self parameter that the other buttons ignore.
        Button(scene, endArea, "LoadSpotButton", "Mini game", new Vector2(95, 380), Colour(0.3f, 0.6f, 0.9f),
            self => Bindings((self, "loadSpotButton", "OnClick")), "loadSpotButton");
        var overlay = scene.Object("EndOverlay", parent: canvas);
        scene.Component(overlay, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)), ("sizeDelta", Vector(Vector2.Zero)))
            .Component(overlay, "image", ("color", Colour(1, 1, 1, 1)));

        // Only the clips that stand and walk by state go to the animator here; appear, hop, sway
        // and spin go to the agent. The appearDuration of 1 equals the appear clip's length, so
        // the drop and turn finish as the character reaches Home.
        scene.Component(character, "animatorController", ("controller", Asset("greeter_controller")),
                ("clips", new JsonArray(Asset("idle"), Asset("walk"))))
            .Component(character, "npcAgent", ("animator", ComponentReference(character, "animatorController")),
                ("appearDuration", 1), ("appearStartPosTransform", ObjectReference(from)), ("appearEndPosTransform", ObjectReference(to)),
                ("movingCenter", ObjectReference(centre)), ("movingRadius", 0.15), ("speed", 0.15), ("rotationSpeed", 180),
                ("userAwareAnimationClips", new JsonArray(Asset("hop"), Asset("sway"), Asset("spin"))), ("appearAnimationClip", Asset("appear")),
                ("minIdleSec", 1), ("maxIdleSec", 2.5), ("minMotionSec", 1.5), ("maxMotionSec", 3),
                ("viewAngle", 35), ("viewDistance", ViewDistance),
                ("bubbleRect", ComponentReference(bubble, "rectangle")), ("bubbleText", ComponentReference(bubbleText, "text")),
                ("unawareTextStrings", new JsonArray("La la la...", "What a nice day.", "")),
                ("beginToNoticeTextStrings", new JsonArray("Oh? Who's there?")),
                ("awareTextStrings", new JsonArray("Hello!", "Nice to meet you!", "Welcome to this spot!")),
                ("endTextStrings", new JsonArray("Goodbye! Come again!")),
                ("comeCloseText", ObjectReference(hint)));
        scene.Component(controller, "characterGreetingController", ("bubble", ObjectReference(bubble)),
            ("character", ComponentReference(character, "npcAgent")), ("startButtonArea", ObjectReference(start)),
            ("endButtonArea", ObjectReference(endArea)), ("endOverlay", ObjectReference(overlay)), ("endOverlayDuration", 1));
        return scene.ToBytes();
    }

    /// <summary>
    /// All tracks share one times array, so positions and rotations need one entry per time, and
    /// the last time should equal length. Offsets are in the parent's space and are not shrunk by
    /// Body's own 0.2 scale: 0.07 is about a quarter of the 0.26 figure.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, float[] times, Vector3[] positions, Quaternion[] rotations)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.AddTransformTrack(new TransformTrack("Body", new Vector3Curve(times, positions), new RotationCurve(times, rotations)));
        return clip;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    private static AnimationClip Idle() => Clip("idle", 2, true, [0, 1, 2],
        [Vector3.Zero, new Vector3(0, 0.004f, 0), Vector3.Zero], [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity]);

    /// <summary>
    /// One cycle is two steps: the body is down at 0, 0.25 and 0.5 s, leaning -4, 4 and -4 degrees,
    /// and upright at its highest in between. Equal first and last keys let the loop repeat without
    /// a jump.
    /// </summary>
    private static AnimationClip Walk() => Clip("walk", 0.5f, true, [0, 0.125f, 0.25f, 0.375f, 0.5f],
        [Vector3.Zero, new Vector3(0, 0.015f, 0), Vector3.Zero, new Vector3(0, 0.015f, 0), Vector3.Zero],
        [Roll(-4), Quaternion.Identity, Roll(4), Quaternion.Identity, Roll(-4)]);

    /// <summary>
    /// Does not loop: the body sinks from 0.08 to the ground during a full turn, ending at zero
    /// offset so the next clip can take over from the ground.
    /// </summary>
    private static AnimationClip Appear() => Clip("appear", 1, false, [0, 0.5f, 1],
        [new Vector3(0, 0.08f, 0), new Vector3(0, 0.04f, 0), Vector3.Zero], [Yaw(0), Yaw(180), Yaw(359)]);

    private static AnimationClip Hop() => Clip("hop", 0.6f, true, [0, 0.15f, 0.3f, 0.45f, 0.6f],
        [Vector3.Zero, new Vector3(0, 0.05f, 0), new Vector3(0, 0.07f, 0), new Vector3(0, 0.03f, 0), Vector3.Zero],
        [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity]);

    private static AnimationClip Sway() => Clip("sway", 1, true, [0, 0.25f, 0.5f, 0.75f, 1],
        [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero], [Quaternion.Identity, Roll(12), Quaternion.Identity, Roll(-12), Quaternion.Identity]);

    /// <summary>
    /// The last key is 359 rather than 360 degrees: from 180 that leaves 179, just under half a
    /// turn, so the shorter way round still runs forward. The repeat then skips a single degree.
    /// </summary>
    private static AnimationClip Spin() => Clip("spin", 1, true, [0, 0.5f, 1],
        [Vector3.Zero, new Vector3(0, 0.03f, 0), Vector3.Zero], [Yaw(0), Yaw(180), Yaw(359)]);
}
