/*
 * Builds the bytes of a spot bundle entirely in code, for tests of the greeting character. Build
 * passes Write to SpotRig.BundleWith, which runs it to describe the scene and then adds the
 * animator and clips as assets. Write links objects by the numbers that scene.Object returns, so
 * an object must be created before anything refers to it. Assets are linked by name instead, so
 * the names in Build and in Write have to agree.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot.Greeting;

/// <summary>
/// A greeting spot written as a bundle: a wide floor on "DepthMesh", the character coming in over 1 s to the spot's
/// centre facing +z, walking slowly (0.1 units per second) so that a test can place the avatar against it, three
/// aware motions, one bubble text per phase, the start and end buttons and a closing overlay of 0.5 s.
/// </summary>
public static class GreetingTestScene
{
    public const string Name = "Spot_GreetTest";
    public const string Bundle = "greet.bundle";
    /// <summary>
    /// Half of the 1 s appearDuration set in Write, so the clip is shorter than the walk in.
    /// </summary>
    public const float AppearClipLength = 0.5f;

    public static byte[] Build() => SpotRig.BundleWith(Name, Write,
        ("controller", BundleAssetKind.Text, System.Text.Encoding.UTF8.GetBytes(Controller)),
        ("appear", BundleAssetKind.GenericClip, Clip("appear", AppearClipLength)),
        ("aware1", BundleAssetKind.GenericClip, Clip("aware1", 1)),
        ("aware2", BundleAssetKind.GenericClip, Clip("aware2", 1)),
        ("aware3", BundleAssetKind.GenericClip, Clip("aware3", 1)));

    /// <summary>
    /// Walk starts above a Speed of 0.01 and ends below it; at exactly 0.01 neither condition holds
    /// and the state stays. No transition leads to TriangleButton, so it is entered only if code
    /// plays it directly. The state and parameter names are plain text that code must match
    /// exactly.
    /// </summary>
    public const string Controller = """
        {"name": "Greeter",
         "parameters": [{"name": "Speed", "type": "Float"}, {"name": "HasExitButtonMotion", "type": "Bool"}],
         "layers": [{"name": "Base", "default": "NoMotion",
           "states": [{"name": "NoMotion", "clip": "idle"}, {"name": "Walk", "clip": "walk"}, {"name": "TriangleButton", "clip": "fly_idle"}],
           "transitions": [
             {"from": "NoMotion", "to": "Walk", "duration": 0.1, "conditions": [{"mode": "Greater", "threshold": 0.01, "parameter": "Speed"}]},
             {"from": "Walk", "to": "NoMotion", "duration": 0.1, "conditions": [{"mode": "Less", "threshold": 0.01, "parameter": "Speed"}]}]}]}
        """;

    /// <summary>
    /// The clip is given only a name and a length, enough for tests that depend on timing.
    /// </summary>
    private static byte[] Clip(string name, float length) => AnimationClipFile.Write(new AnimationClip(name, length));

    private static void Write(SceneDescriptionWriter scene)
    {
        var root = scene.Object("GreetRoot");
        var floor = scene.Object("GreetFloor", parent: root, layer: "DepthMesh");
        // The box is 0.02 thick and centred at -0.01, so its top lies exactly at the root's height
        // of 0.
        scene.Component(floor, "boxCollider", ("size", Vector(new Vector3(10, 0.02f, 10))), ("center", Vector(new Vector3(0, -0.01f, 0))));
        scene.Component(scene.Object("GreetAnchor"), "spotAnchorLocalizer", ("root", ObjectReference(root)));
        // Half a unit behind the end point, so with an appearDuration of 1 the character covers
        // 0.5 units along +z in one second.
        var from = scene.Object("AppearFrom", parent: root, position: new Vector3(0, 0, -0.5f));
        var to = scene.Object("AppearTo", parent: root);
        var centre = scene.Object("WanderCentre", parent: root);

        var canvas = scene.Object("GreetCanvas");
        scene.Component(canvas, "canvas", ("sortingOrder", 5))
            .Component(canvas, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)));
        var bubble = scene.Object("Bubble", parent: canvas);
        scene.Component(bubble, "rectangle", ("sizeDelta", Vector(new Vector2(300, 80)))).Component(bubble, "image");
        var bubbleText = scene.Object("BubbleText", parent: bubble);
        scene.Component(bubbleText, "rectangle").Component(bubbleText, "text", ("text", ""));
        var hint = scene.Object("ComeCloser", parent: canvas);
        scene.Component(hint, "rectangle").Component(hint, "text", ("text", "Come closer"));
        var overlay = scene.Object("EndOverlay", parent: canvas);
        scene.Component(overlay, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)))
            .Component(overlay, "image", ("color", Colour(1, 1, 1, 1)));

        var character = scene.Object("Greeter", parent: root);
        // Created here without its component because the two buttons need its number for their
        // click bindings. The component follows at the end, since it in turn refers to the buttons
        // and the character.
        var controller = scene.Object("GreetController");
        var startArea = Button(scene, canvas, "StartButton", new Vector2(-100, 300), (controller, "characterGreetingController", "OnStartButtonClicked"));
        var endArea = Button(scene, canvas, "EndButton", new Vector2(100, 300), (controller, "characterGreetingController", "OnEndButtonClicked"));
        // The animator is added first, and the agent then refers to it on the same object. At a
        // speed of 0.1 and a radius of 0.5, walking from the centre to the edge takes 5 s. Each
        // text list has a single entry, so the bubble's text for a phase is known in advance.
        scene.Component(character, "animatorController", ("controller", Asset("controller")))
            .Component(character, "npcAgent", ("animator", ComponentReference(character, "animatorController")),
                ("appearDuration", 1), ("appearStartPosTransform", ObjectReference(from)), ("appearEndPosTransform", ObjectReference(to)),
                ("movingCenter", ObjectReference(centre)), ("movingRadius", 0.5), ("speed", 0.1), ("rotationSpeed", 5),
                ("userAwareAnimationClips", new JsonArray(Asset("aware1"), Asset("aware2"), Asset("aware3"))),
                ("appearAnimationClip", Asset("appear")),
                ("bubbleRect", ComponentReference(bubble, "rectangle")), ("bubbleText", ComponentReference(bubbleText, "text")),
                ("unawareTextStrings", new JsonArray("La la")), ("beginToNoticeTextStrings", new JsonArray("Oh?")),
                ("awareTextStrings", new JsonArray("Hello!")), ("endTextStrings", new JsonArray("Bye!")),
                ("comeCloseText", ObjectReference(hint)));
        scene.Component(controller, "characterGreetingController", ("bubble", ObjectReference(bubble)),
            ("character", ComponentReference(character, "npcAgent")), ("startButtonArea", ObjectReference(startArea)),
            ("endButtonArea", ObjectReference(endArea)), ("endOverlay", ObjectReference(overlay)), ("endOverlayDuration", 0.5));
    }

    /// <summary>
    /// Adds a 150 by 64 button anchored to the bottom centre of the canvas and returns its object
    /// number, which the controller takes as a button area. The call names the target object,
    /// component and method as text, so a renamed method must be changed here too. With offsets of
    /// -100 and 100, the two buttons are 50 apart.
    /// </summary>
    private static int Button(SceneDescriptionWriter scene, int canvas, string name, Vector2 at, (int, string, string) call)
    {
        var button = scene.Object(name, parent: canvas);
        scene.Component(button, "rectangle", ("anchorMin", Vector(new Vector2(0.5f, 0))), ("anchorMax", Vector(new Vector2(0.5f, 0))),
                ("anchoredPosition", Vector(at)), ("sizeDelta", Vector(new Vector2(150, 64))))
            .Component(button, "image")
            .Component(button, "button", ("onClick", Bindings(call)));
        return button;
    }
}
