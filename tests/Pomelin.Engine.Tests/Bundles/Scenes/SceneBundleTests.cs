/*
 * Packs scene descriptions into bundles and checks how they are registered, loaded or refused. A
 * good scene goes from SceneDescriptionWriter through BundleBuilder and Open to
 * BundleScenes.Register, and only then can SceneManager load it by name. Faults are tested at the
 * stage that refuses them: an unsafe entry path when the archive opens, a bad description or scene
 * name at Register, and the caps in SceneDescriptionReader directly.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;
using static Pomelin.Engine.Tests.Bundles.BundleFixtures;

namespace Pomelin.Engine.Tests.Bundles.Scenes;

/// <summary>A bundle's scene becomes a scene loadable by name, built with the component table's fields and references.</summary>
public sealed class SceneBundleTests : EngineTest
{
    private readonly TempFolder m_Folder = new();

    public override void Dispose()
    {
        // The base class cleans up first, while the bundle files are still in place; the folder is
        // removed after that.
        base.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Writes the bundle to a file with a random name, so that several bundles in one test cannot
    /// overwrite each other. The caller owns the result and disposes it.
    /// </summary>
    private AssetBundle Open(BundleBuilder builder)
    {
        var path = m_Folder.File(Guid.NewGuid().ToString("N") + ".bundle");
        builder.WriteTo(path);
        return AssetBundle.Open(path);
    }

    /// <summary>
    /// 800 zero samples at 8000 per second give a tenth of a second of silence. The bytes come from
    /// the engine's own clip, so no sound file has to be kept beside the tests.
    /// </summary>
    private static byte[] Tone() => AudioClip.FromSamples("tone", new short[800], 8000).Data.ToArray();

    [Fact]
    public void A_scene_of_a_bundle_loads_by_name_with_its_objects_fields_references_and_bindings()
    {
        var scene = new SceneDescriptionWriter();
        // The value returned by Object identifies the object in later calls, as a parent, as the
        // owner of a component or as the target of a binding. A parent therefore has to be written
        // before its children, which is also the order the reader insists on.
        var root = scene.Object("Spot", position: new Vector3(1, 2, 3), scale: new Vector3(2));
        var floor = scene.Object("Floor", parent: root, layer: "Ignore Raycast", tag: "Floor", rotation: Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        var hidden = scene.Object("Hidden", parent: root, active: false);
        var sound = scene.Object("Sound");
        var button = scene.Object("Button");
        var spinner = scene.Object("Spinner");
        // Asset refers to another asset of the same bundle by name, and Bindings ties the button's
        // click to the Play method of the audioSource on the Sound object.
        scene.Component(floor, "boxCollider", ("size", Vector(new Vector3(1, 0.02f, 1))), ("center", Vector(new Vector3(0, -0.01f, 0))))
            .Component(floor, "meshRenderer", ("mesh", "plane"), ("color", Colour(0.2f, 0.4f, 0.6f)), ("texture", Asset("floor")))
            .Component(hidden, "sphereCollider", ("radius", 0.25))
            .Component(hidden, "kinematicRigidbody")
            .Component(sound, "audioSource", ("clip", Asset("tone")), ("loop", true))
            .Component(button, "button", ("onClick", Bindings((sound, "audioSource", "Play"))))
            .Component(spinner, "animator", ("clip", Asset("spin")));
        // The first argument of Add is the name that Asset uses above, such as "floor"; the path
        // "floor.png" is only the place in the archive. The names must match, since a reference to
        // a missing asset makes Register refuse the bundle.
        using var bundle = Open(new BundleBuilder("spot").Add("Spot_Test", BundleAssetKind.SceneDescription, "scenes/test.json", scene.ToBytes())
            .Add("floor", BundleAssetKind.Texture, "floor.png", TwoByTwoPng())
            .Add("tone", BundleAssetKind.Audio, "tone.wav", Tone())
            .Add("spin", BundleAssetKind.GenericClip, "spin.clip", ClipBytes));

        // Register returns the names of the scenes only: the texture, the sound and the clip in
        // the same bundle are not listed.
        Assert.Equal(new[] { "Spot_Test" }, BundleScenes.Register(bundle));
        Assert.True(BundleScenes.Contains("Spot_Test"));
        Host.RunTask(SceneManager.LoadSceneAsync("Spot_Test", LoadSceneMode.Additive));

        var spot = GameObject.Find("Spot")!;
        Assert.Equal(new Vector3(1, 2, 3), spot.Transform.LocalPosition);
        // Looking the child up through its parent's transform also proves that the parent link was
        // rebuilt. Hidden is found the same way below, although it is inactive.
        var floorObject = spot.Transform.Find("Floor")!.GameObject;
        Assert.Equal("Floor", floorObject.Tag);
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), floorObject.Layer);
        Assert.Equal(new Vector3(1, 0.02f, 1), floorObject.GetComponent<BoxCollider>()!.Size);
        var renderer = floorObject.GetComponent<MeshRenderer>()!;
        Assert.NotNull(renderer.SharedMesh);
        // The width of 2 matches the two-by-two PNG packed above, which shows that the material
        // holds the bundle's texture and not some default.
        Assert.Equal(2, ((Texture2D)renderer.SharedMaterial!.MainTexture!).Width);
        var hiddenObject = spot.Transform.Find("Hidden")!.GameObject;
        Assert.False(hiddenObject.ActiveSelf);
        // The description has a component type of its own for this, "kinematicRigidbody", which
        // arrives as a Rigidbody with the flag set.
        Assert.True(hiddenObject.GetComponent<Rigidbody>()!.IsKinematic);
        var source = GameObject.Find("Sound")!.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        // The source must be silent before the click, or the last assertion would pass without the
        // binding having done anything.
        Assert.False(source.IsPlaying);

        // The description gave the animator a bare clip, yet it ends up with a controller, which
        // holds just that clip.
        var controller = (Engine.Animation.AnimatorController)GameObject.Find("Spinner")!.GetComponent<Engine.Animation.Animator>()!.RuntimeController!;
        Assert.Equal("spin", Assert.Single(controller.Clips).Name);

        GameObject.Find("Button")!.GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The three screens share the 9:16 shape of the 540 by 960 reference, so width and height give
    /// the same factor: 360 / 540 and 640 / 960 are both 0.667, 1080 / 540 and 1920 / 960 are both
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(360, 640, 0.6666667f)]
    [InlineData(1080, 1920, 2f)]
    public void A_scenes_canvas_laid_out_for_one_screen_scales_to_the_screen_it_is_shown_on(int width, int height, float factor)
    {
        // The size is set before the scene loads, so the canvas meets the intended screen from the
        // start.
        Screen.SetSize(width, height);
        var scene = new SceneDescriptionWriter();
        var canvas = scene.Object("Canvas");
        // Anchors from (0, 0) to (1, 1) with a zero size delta stretch the canvas rectangle over
        // its whole area.
        scene.Component(canvas, "canvas", ("sortingOrder", 5))
            .Component(canvas, "canvasScaler", ("referenceWidth", 540), ("referenceHeight", 960))
            .Component(canvas, "rectangle", ("anchorMin", Vector(Vector2.Zero)), ("anchorMax", Vector(Vector2.One)), ("sizeDelta", Vector(Vector2.Zero)));
        var bubble = scene.Object("Bubble", parent: canvas);
        // 460 wide at the top: wider than a 360-pixel screen unless scaled.
        scene.Component(bubble, "rectangle", ("anchorMin", Vector(new Vector2(0.5f, 1))), ("anchorMax", Vector(new Vector2(0.5f, 1))),
            ("anchoredPosition", Vector(new Vector2(0, -170))), ("sizeDelta", Vector(new Vector2(460, 90))));
        using var bundle = Open(new BundleBuilder("scaled").Add("Spot_Scaled", BundleAssetKind.SceneDescription, "scenes/scaled.json", scene.ToBytes()));
        BundleScenes.Register(bundle);
        Host.RunTask(SceneManager.LoadSceneAsync("Spot_Scaled", LoadSceneMode.Additive));
        // ScreenRect is a result of layout, so layout is run here instead of waiting for a frame
        // to do it.
        Engine.UI.UiSystem.ForceLayout();

        var rect = GameObject.Find("Bubble")!.GetComponent<Engine.UI.Layout.RectTransform>()!.ScreenRect;
        // Compared to one decimal place. At 360 pixels the bubble is 460 * 0.667 = 306.7 wide and
        // centred on 180, so its left edge lies at about 26.7. Unscaled, that edge would be at 180
        // - 230 = -50 and the range check below would fail.
        Assert.Equal(460 * factor, rect.Width, 1);
        Assert.Equal(width / 2f, rect.Center.X, 1);
        Assert.InRange(rect.X, 0, width);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a description that has a single fault.
    /// "floor" is a texture the test does pack, so the rows using it fail on the asset's kind and
    /// not on its absence. The number 1e400 is valid JSON but too large for a double, and four
    /// zeros have no length to normalise into a rotation. The last row is put together in code
    /// because its length follows MaxListLength.
    /// </summary>
    public static TheoryData<string, string> HostileScenes => new()
    {
        { "unknown component", """{"objects":[{"id":1,"components":[{"type":"scriptRunner"}]}]}""" },
        { "unknown field", """{"objects":[{"id":1,"components":[{"type":"boxCollider","code":"x"}]}]}""" },
        { "field of the wrong kind", """{"objects":[{"id":1,"components":[{"type":"boxCollider","size":"big"}]}]}""" },
        { "unknown bound method", """{"objects":[{"id":1,"components":[{"type":"audioSource"},{"type":"button","onClick":[{"object":1,"component":"audioSource","method":"Destroy"}]}]}]}""" },
        { "binding to a missing component", """{"objects":[{"id":1,"components":[{"type":"button","onClick":[{"object":1,"component":"audioSource","method":"Play"}]}]}]}""" },
        { "reference to a missing object", """{"objects":[{"id":1,"components":[{"type":"button","onClick":[{"object":7,"component":"audioSource","method":"Play"}]}]}]}""" },
        { "reference to a missing asset", """{"objects":[{"id":1,"components":[{"type":"audioSource","clip":{"asset":"nowhere"}}]}]}""" },
        { "asset of another kind", """{"objects":[{"id":1,"components":[{"type":"audioSource","clip":{"asset":"floor"}}]}]}""" },
        { "non-finite number", """{"objects":[{"id":1,"position":[0,1e400,0]}]}""" },
        { "number beyond the caps", """{"objects":[{"id":1,"scale":[1,1,1e9]}]}""" },
        { "parent not listed before", """{"objects":[{"id":1,"parent":2},{"id":2}]}""" },
        { "id used twice", """{"objects":[{"id":1},{"id":1}]}""" },
        { "unknown layer", """{"objects":[{"id":1,"layer":"Everything"}]}""" },
        { "unknown key", """{"objects":[{"id":1,"script":"run()"}]}""" },
        { "not a rotation", """{"objects":[{"id":1,"rotation":[0,0,0,0]}]}""" },
        { "mesh outside the choices", """{"objects":[{"id":1,"components":[{"type":"meshRenderer","mesh":"../../x.glb"}]}]}""" },
        { "not JSON", """{"objects":[""" },
        { "list field not a list", """{"objects":[{"id":1,"components":[{"type":"camera","cullingLayers":"UI"}]}]}""" },
        { "list entry of the wrong kind", """{"objects":[{"id":1,"components":[{"type":"animatorController","clips":[{"asset":"floor"}]}]}]}""" },
        { "list beyond the caps", "{\"objects\":[{\"id\":1,\"components\":[{\"type\":\"camera\",\"cullingLayers\":["
            + string.Join(",", Enumerable.Repeat("\"UI\"", SceneDescriptionLimits.MaxListLength + 1)) + "]}]}]}" },
    };

    [Theory]
    [MemberData(nameof(HostileScenes))]
    public void A_hostile_scene_is_refused_with_a_clear_error_and_nothing_of_its_bundle_is_registered(string fault, string json)
    {
        var good = new SceneDescriptionWriter();
        good.Object("Fine");
        // The good scene is added ahead of the bad one. If Register took scenes one at a time,
        // Spot_Good could already be in place when Spot_Bad fails.
        using var bundle = Open(new BundleBuilder("spot")
            .Add("Spot_Good", BundleAssetKind.SceneDescription, "scenes/good.json", good.ToBytes())
            .Add("Spot_Bad", BundleAssetKind.SceneDescription, "scenes/bad.json", System.Text.Encoding.UTF8.GetBytes(json))
            .Add("floor", BundleAssetKind.Texture, "floor.png", TwoByTwoPng()));

        var e = Assert.Throws<BundleException>(() => BundleScenes.Register(bundle));

        Assert.Equal(BundleFailure.SceneInvalid, e.Reason);
        Assert.Contains("Spot_Bad", e.Message);
        // Checked in both places a scene can be known, the bundle scenes and the scene manager,
        // since a leftover in either would keep the name in use.
        Assert.False(BundleScenes.Contains("Spot_Good"), fault);
        Assert.False(SceneManager.IsRegistered("Spot_Good"), fault);
    }

    /// <summary>
    /// Each row goes one past a single cap: too many objects, too long a chain of parents, or too
    /// many components on one object.
    /// </summary>
    [Theory]
    [InlineData("objects", SceneDescriptionLimits.MaxObjects + 1, 0)]
    [InlineData("depth", SceneDescriptionLimits.MaxDepth + 1, 1)]
    [InlineData("components", 1, SceneDescriptionLimits.MaxComponentsPerObject + 1)]
    public void A_scene_beyond_the_caps_is_refused(string cap, int objects, int components)
    {
        var list = new JsonArray();
        for (var i = 1; i <= objects; i++)
        {
            var node = new JsonObject { ["id"] = i };
            // Object 2 hangs below 1, object 3 below 2 and so on, which makes the chain as deep as
            // the number of objects. Every parent is listed before its child, so the order is not
            // what gets refused.
            if (cap == "depth" && i > 1)
            {
                node["parent"] = i - 1;
            }
            // A JsonNode can belong to only one parent, so a new object is created for each place
            // in the array. A count of zero leaves the list empty.
            node["components"] = new JsonArray(Enumerable.Range(0, components).Select(_ => (JsonNode)new JsonObject { ["type"] = "camera" }).ToArray());
            list.Add(node);
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["objects"] = list }.ToJsonString());

        // The reader is called directly, so no archive limit can refuse the large description
        // first.
        var e = Assert.Throws<BundleException>(() => SceneDescriptionReader.Read("Spot_Big", bytes));

        Assert.Equal(BundleFailure.SceneInvalid, e.Reason);
    }

    /// <summary>
    /// The first two names contain path separators and the last one a space. "Logo" is well formed,
    /// but clashes with the last part of the registered "Scenes/Logo".
    /// </summary>
    [Theory]
    [InlineData("Scenes/PlayScene")]
    [InlineData("../Logo")]
    [InlineData("Logo")]
    [InlineData("Spot scene")]
    public void A_scene_cannot_take_an_unsafe_name_or_one_of_the_apps_scenes(string name)
    {
        // Has to come before BundleScenes.Register, which can only find a clash with a scene that
        // is already known.
        SceneManager.Register("Scenes/Logo", _ => { });
        var scene = new SceneDescriptionWriter();
        scene.Object("Fine");
        using var bundle = Open(new BundleBuilder("spot").Add(name, BundleAssetKind.SceneDescription, "scenes/a.json", scene.ToBytes()));

        var e = Assert.Throws<BundleException>(() => BundleScenes.Register(bundle));

        Assert.Equal(BundleFailure.SceneInvalid, e.Reason);
        Assert.False(BundleScenes.Contains(name));
    }

    [Fact]
    public void A_bundle_with_a_traversal_entry_is_refused_before_any_scene_is_read()
    {
        var scene = new SceneDescriptionWriter();
        scene.Object("Fine");
        var path = m_Folder.File("hostile.bundle");
        // The unsafe path is both listed in the manifest and used for the entry, so the two agree
        // and the path itself is the fault.
        File.WriteAllBytes(path, ZipWithManifest([new ListedAsset("../scene.json", scene.ToBytes(), Kind: "sceneDescription") { Name = "Spot_Good" }]));

        // Open throws, so there is no bundle object that could be passed to BundleScenes.Register.
        var e = Assert.Throws<BundleException>(() => AssetBundle.Open(path));

        Assert.Equal(BundleFailure.UnsafeEntryPath, e.Reason);
        Assert.False(BundleScenes.Contains("Spot_Good"));
    }
}
