/*
 * Describes two small scenes in code and packs them into one bundle. Files() offers the bundle's
 * path with Build, which calls SpotScene and MiniScene and adds their bytes as scene descriptions.
 * Each scene method creates objects through a SceneDescriptionWriter and attaches components by
 * name. Object returns a handle that later calls use as parent or reference, so an object has to
 * be created before anything that points to it.
 */
using System.Numerics;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>
/// A small spot bundle for tests: the spot scene "Spot_Fixture" (a floor on "DepthMesh" with a post and an arch, the
/// anchor localizer, a leave button and a button that opens the second scene, and a camera and an event system of
/// its own that the app switches off) and the second scene "Spot_MiniGame" (a ball on a pad).
/// </summary>
public static class FixtureSpot
{
    public const string BundleName = "fixture_spot";
    public const string SceneName = "Spot_Fixture";
    public const string MiniSceneName = "Spot_MiniGame";
    public const string RelativePath = "Bundles/" + BundleName + ".bundle";

    /// <summary>Half the side of the spot's floor, in metres.</summary>
    public const float FloorHalfSide = 0.6f;

    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files() => new (string, Func<byte[]>)[]
    {
        (RelativePath, Build),
    };

    /// <summary>
    /// Each scene's name is used both as its asset name and in its path inside the bundle, so
    /// changing the constant moves both together.
    /// </summary>
    public static byte[] Build() => new BundleBuilder(BundleName)
        .Add(SceneName, BundleAssetKind.SceneDescription, "scenes/" + SceneName + ".json", SpotScene())
        .Add(MiniSceneName, BundleAssetKind.SceneDescription, "scenes/" + MiniSceneName + ".json", MiniScene())
        .ToBytes();

    public static byte[] SpotScene()
    {
        var scene = new SceneDescriptionWriter();
        var root = scene.Object("SpotRoot");
        var floor = scene.Object("SpotFloor", parent: root, layer: "DepthMesh");
        // The collider is 0.02 thick and centred at -0.01, which puts its top exactly at y = 0,
        // level with the root.
        scene.Component(floor, "boxCollider", ("size", Vector(new Vector3(FloorHalfSide * 2, 0.02f, FloorHalfSide * 2))),
            ("center", Vector(new Vector3(0, -0.01f, 0))));
        // The floor's picture: a thin slab just under the collider's top, so the avatar stands on what is seen.
        var slab = scene.Object("SpotFloorSlab", parent: root, position: new Vector3(0, -0.006f, 0),
            scale: new Vector3(FloorHalfSide * 2, 0.01f, FloorHalfSide * 2));
        scene.Component(slab, "meshRenderer", ("mesh", "cube"), ("color", Colour(0.55f, 0.78f, 0.5f, 1)), ("castShadows", false));
        // With a unit cube, each post runs from y = 0 to 0.5, and the posts' outer edges lie at x
        // = -0.38 and 0.38.
        foreach (var (name, x) in new[] { ("ArchLeft", -0.35f), ("ArchRight", 0.35f) })
        {
            var post = scene.Object(name, parent: root, position: new Vector3(x, 0.25f, 0.45f), scale: new Vector3(0.06f, 0.5f, 0.06f));
            scene.Component(post, "meshRenderer", ("mesh", "cube"), ("color", Colour(0.95f, 0.55f, 0.3f, 1)));
        }
        // The width of 0.76 is the 0.7 between the post centres plus one post's 0.06, so the beam
        // ends flush with them. Its underside, at 0.49, overlaps the post tops slightly and leaves
        // no gap.
        var top = scene.Object("ArchTop", parent: root, position: new Vector3(0, 0.52f, 0.45f), scale: new Vector3(0.76f, 0.06f, 0.06f));
        scene.Component(top, "meshRenderer", ("mesh", "cube"), ("color", Colour(0.95f, 0.55f, 0.3f, 1)));
        var localizer = scene.Object("SpotAnchor");
        // The localizer sits on an object of its own outside the root and points to the root by
        // handle. Content that should belong to the anchored part has to be parented under that
        // root.
        scene.Component(localizer, "spotAnchorLocalizer", ("root", ObjectReference(root)));

        var camera = scene.Object("SpotCamera", position: new Vector3(0, 1, -1), tag: "MainCamera");
        scene.Component(camera, "camera");
        var input = scene.Object("SpotEventSystem");
        scene.Component(input, "eventSystem");

        var canvas = scene.Object("SpotCanvas");
        scene.Component(canvas, "canvas", ("sortingOrder", 5))
            .Component(canvas, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)));
        // The buttons share an anchor and are 190 apart at a width of 150, which leaves a gap of
        // 40 between them.
        AddButton(scene, canvas, "UnloadSpotButton", "unloadSpotButton", new Vector2(-95, 380), "Leave",
            Colour(0.85f, 0.35f, 0.35f, 1));
        AddButton(scene, canvas, "LoadSpotButton", "loadSpotButton", new Vector2(95, 380), "Play", Colour(0.3f, 0.6f, 0.9f, 1));
        return scene.ToBytes();
    }

    public static byte[] MiniScene()
    {
        var scene = new SceneDescriptionWriter();
        var root = scene.Object("MiniGameRoot");
        var pad = scene.Object("MiniGamePad", parent: root, position: new Vector3(-0.3f, 0.01f, -0.25f), scale: new Vector3(0.25f, 0.02f, 0.25f));
        scene.Component(pad, "meshRenderer", ("mesh", "cube"), ("color", Colour(0.95f, 0.85f, 0.3f, 1)));
        // With the 0.2 scale applied, the collider radius of 0.5 becomes 0.1. From a centre at y =
        // 0.12 the ball's lowest point is 0.02, which is the top of the pad.
        var ball = scene.Object("MiniGameBall", parent: root, position: new Vector3(-0.3f, 0.12f, -0.25f), scale: new Vector3(0.2f));
        scene.Component(ball, "meshRenderer", ("mesh", "sphere"), ("color", Colour(0.9f, 0.3f, 0.6f, 1)))
            .Component(ball, "sphereCollider", ("radius", 0.5))
            .Component(ball, "kinematicRigidbody");
        var localizer = scene.Object("MiniGameAnchor");
        scene.Component(localizer, "spotAnchorLocalizer", ("root", ObjectReference(root)));
        return scene.ToBytes();
    }

    /// <summary>
    /// The spotComponent name is used twice, to add the component and to name the target of the
    /// button's onClick binding, so the click reaches the component on this same object. The
    /// position is an offset from the canvas point (0.5, 0).
    /// </summary>
    private static void AddButton(SceneDescriptionWriter scene, int canvas, string name, string spotComponent, Vector2 position,
        string label, System.Text.Json.Nodes.JsonArray colour)
    {
        var button = scene.Object(name, parent: canvas);
        scene.Component(button, "rectangle", ("anchorMin", Vector(new Vector2(0.5f, 0))), ("anchorMax", Vector(new Vector2(0.5f, 0))),
                ("anchoredPosition", Vector(position)), ("sizeDelta", Vector(new Vector2(150, 64))))
            .Component(button, "image", ("color", colour))
            .Component(button, spotComponent)
            .Component(button, "button", ("onClick", Bindings((button, spotComponent, "OnClick"))));
        var text = scene.Object(name + "Label", parent: button);
        // Anchors from zero to one with a zero size delta stretch the label over the whole button,
        // so it follows the button's size.
        scene.Component(text, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)),
                ("sizeDelta", Vector(Vector2.Zero)))
            .Component(text, "text", ("text", label), ("fontSize", 32), ("color", Colour(1, 1, 1, 1)), ("alignment", "MiddleCenter"));
    }
}
