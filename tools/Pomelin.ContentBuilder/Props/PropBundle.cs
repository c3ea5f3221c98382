/*
 * Builds one bundle in memory that holds a looping clip, three prop models at two sizes and a JSON
 * list that refers to the props by asset name. Files offers the bundle under its relative path,
 * and Build gathers the pieces: the clip is written by AnimationClipFile, the models by GlbWriter.
 * Each model method bakes its scale into the vertex positions and leaves the nodes unscaled. The
 * props have no joints, so they are written without a skin.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Clips;
using Pomelin.ContentBuilder.Geometry;
using Pomelin.ContentBuilder.Models;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using B = Pomelin.Engine.Animation.HumanoidBone;

namespace Pomelin.ContentBuilder.Props;

/// <summary>
/// A test motion bundle with props: a bass guitar held in both hands, a hat on the head and a table standing
/// beside the avatar (with a petit variant), the smaller "AB" copies for the animation-button figure, the motion's
/// clip and the "MotionObject" list that places them.
/// </summary>
public static class PropBundle
{
    public const string BundleName = "test_props";
    /// <summary>
    /// Serves as the clip's asset name, its path inside the bundle and the name given to the clip
    /// builder, so the three stay equal.
    /// </summary>
    public const string MotionName = "human_bass_guitar";

    /// <summary>
    /// Build is passed as a delegate, so listing the files does no work until the caller invokes
    /// Make.
    /// </summary>
    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files() => new (string, Func<byte[]>)[]
    {
        ("Bundles/" + BundleName + ".bundle", Build),
    };

    public static byte[] Build()
    {
        var builder = new BundleBuilder(BundleName);
        builder.Add(MotionName, BundleAssetKind.HumanoidClip, "clips/" + MotionName + ".clip", AnimationClipFile.Write(Clip()));
        // The asset name and the model's own name are separate: "BassGuitarAB" still contains a
        // model and root node called "BassGuitar", with geometry at 0.6 of the size.
        foreach (var (name, model) in new[] { ("BassGuitar", BassGuitar(1)), ("Hat", Hat(1)), ("Table", Table(1)),
                     ("BassGuitarAB", BassGuitar(0.6f)), ("HatAB", Hat(0.6f)), ("TableAB", Table(0.6f)) })
        {
            builder.Add(name, BundleAssetKind.Model, "models/" + name + ".glb", GlbWriter.Write(model));
        }
        builder.AddText("MotionObject", "MotionObject.json", MotionObjects());
        return builder.ToBytes();
    }

    /// <summary>The prop list in the form the motion player reads (absent keys take their defaults).</summary>
    public static string MotionObjects()
    {
        // Each prefabName has to match the name under which Build adds a model. The petit entry of
        // the table reuses the same model and changes only scaleAdjust, from 1.0 to 1.3.
        var list = new JsonArray
        {
            new JsonObject { ["loaderClassName"] = "BassGuitarLoader", ["prefabName"] = "BassGuitar", ["isOutside"] = false, ["bonePosition"] = 8 },
            new JsonObject { ["prefabName"] = "Hat", ["isOutside"] = false, ["bonePosition"] = 10 },
            new JsonObject
            {
                ["prefabName"] = "Table", ["bonePosition"] = 0, ["scaleAdjust"] = 1.0,
                ["petit"] = new JsonObject { ["prefabName"] = "Table", ["bonePosition"] = 0, ["scaleAdjust"] = 1.3 },
            },
        };
        return list.ToJsonString();
    }

    /// <summary>Playing the bass: left hand up the neck, right hand plucking, nodding to the beat (loops).</summary>
    public static AnimationClip Clip()
    {
        // Both beats share one pose and differ only in the values chosen by down: on the beat the
        // hips drop from 0.99 to 0.97, the head's x angle goes from 0 to 15 and the right lower
        // arm moves from -80 to -95.
        ClipPose Play(bool down) => HumanoidClips.Stand().WithHips(0, down ? 0.97f : 0.99f, 0)
            .Set(B.Spine, x: down ? 8 : 3).Set(B.Head, x: down ? 15 : 0, y: 20)
            .Set(B.LeftUpperArm, x: -30, y: -40, z: -55).Set(B.LeftLowerArm, y: -75)
            .Set(B.RightUpperArm, x: -20, y: -20, z: -70).Set(B.RightLowerArm, y: down ? -95 : -80)
            .Both("LowerLeg", x: down ? 12 : 4).Both("UpperLeg", x: down ? -6 : -2, z: 6);
        // The poses alternate every 0.5, with the beat at 0.5 and 1.5. The last key repeats the
        // first, so the loop closes without a jump.
        return new HumanoidClipBuilder(MotionName, loop: true)
            .Key(0, Play(false)).Key(0.5f, Play(true)).Key(1f, Play(false)).Key(1.5f, Play(true)).Key(2f, Play(false))
            .Build();
    }

    /// <summary>
    /// Gives the shape helpers the skin value they ask for: the position is ignored and each vertex
    /// is tied rigidly to joint 0.
    /// </summary>
    private static VertexSkin Static(Vector3 _) => VertexSkin.Rigid(0);

    /// <summary>Body and neck under a part named "BassGuitar_cl.010", the one the guitar loader keeps at full size.</summary>
    public static ModelDescription BassGuitar(float scale)
    {
        var model = new ModelDescription("BassGuitar");
        int root = model.AddNode(new ModelNode("BassGuitar", -1, Vector3.Zero));
        int part = model.AddNode(new ModelNode("BassGuitar_cl.010", root, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Body", new Vector4(0.85f, 0.2f, 0.25f, 1)) { Roughness = 0.35f });
        model.Materials.Add(new ModelMaterial("Neck", new Vector4(0.55f, 0.36f, 0.2f, 1)));
        model.Materials.Add(new ModelMaterial("Strings", new Vector4(0.9f, 0.9f, 0.85f, 1)) { Metallic = 1, Roughness = 0.3f });
        // The mesh hangs on the inner part node, not on the root, so a transform of that node
        // moves the whole guitar.
        var mesh = new ModelMesh("BassGuitar", part);
        model.Meshes.Add(mesh);
        float s = scale;
        // Centres and sizes are both multiplied by s, which scales the guitar about its origin and
        // keeps its pieces together.
        Shapes.Ellipsoid(mesh.Part("Body"), new Vector3(-0.12f, 0, 0) * s, new Vector3(0.2f, 0.15f, 0.04f) * s, 10, 16, Static);
        // Part returns the existing part for a known material, so this box and the next one end up
        // in a single "Neck" primitive.
        Shapes.Box(mesh.Part("Neck"), new Vector3(0.3f, 0.02f, 0) * s, new Vector3(0.62f, 0.05f, 0.03f) * s, Static);
        Shapes.Box(mesh.Part("Neck"), new Vector3(0.65f, 0.03f, 0) * s, new Vector3(0.1f, 0.08f, 0.035f) * s, Static);
        Shapes.Box(mesh.Part("Strings"), new Vector3(0.2f, 0.02f, 0.018f) * s, new Vector3(0.8f, 0.03f, 0.004f) * s, Static);
        return model;
    }

    public static ModelDescription Hat(float scale)
    {
        var model = new ModelDescription("Hat");
        int root = model.AddNode(new ModelNode("Hat", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Felt", new Vector4(0.25f, 0.3f, 0.55f, 1)));
        model.Materials.Add(new ModelMaterial("Band", new Vector4(1f, 0.56f, 0.69f, 1)));
        var mesh = new ModelMesh("Hat", root);
        model.Meshes.Add(mesh);
        float s = scale;
        // The hat is modelled above its origin, starting at y = 0.13 at full size. A Vector2 made
        // from one number has equal components, so the cross-sections are round.
        Shapes.Tube(mesh.Part("Felt"), new[]
        {
            (new Vector3(0, 0.14f, 0) * s, new Vector2(0.1f * s)), (new Vector3(0, 0.3f, 0) * s, new Vector2(0.09f * s)),
        }, 20, Static);
        // The brim spans y 0.13 to 0.145 and the crown starts at 0.14, so the two overlap and
        // leave no gap.
        Shapes.Tube(mesh.Part("Felt"), new[]
        {
            (new Vector3(0, 0.13f, 0) * s, new Vector2(0.19f * s)), (new Vector3(0, 0.145f, 0) * s, new Vector2(0.19f * s)),
        }, 24, Static);
        // The band must stay slightly wider than the crown to remain visible: at y = 0.18 the
        // crown has narrowed to 0.0975 while the band is still 0.1. Its ends are left open because
        // the crown passes through it.
        Shapes.Tube(mesh.Part("Band"), new[]
        {
            (new Vector3(0, 0.15f, 0) * s, new Vector2(0.102f * s)), (new Vector3(0, 0.18f, 0) * s, new Vector2(0.1f * s)),
        }, 20, Static, capStart: false, capEnd: false);
        return model;
    }

    public static ModelDescription Table(float scale)
    {
        var model = new ModelDescription("Table");
        int root = model.AddNode(new ModelNode("Table", -1, Vector3.Zero));
        model.Materials.Add(new ModelMaterial("Wood", new Vector4(0.78f, 0.6f, 0.42f, 1)));
        var mesh = new ModelMesh("Table", root);
        model.Meshes.Add(mesh);
        // The sideways offset shrinks along with the table: at scale 0.6 its middle lies at x =
        // -0.42 instead of -0.7.
        float s = scale;
        // It stands to the avatar's right, so it does not cover the avatar.
        var center = new Vector3(-0.7f, 0, 0) * s;
        Shapes.Box(mesh.Part("Wood"), center + new Vector3(0, 0.72f, 0) * s, new Vector3(0.8f, 0.05f, 0.5f) * s, Static);
        // One leg per corner, each centred at half its height of 0.7 so that it starts at the
        // ground.
        foreach (var (x, z) in new[] { (-0.35f, -0.2f), (0.35f, -0.2f), (-0.35f, 0.2f), (0.35f, 0.2f) })
        {
            Shapes.Box(mesh.Part("Wood"), center + new Vector3(x, 0.35f, z) * s, new Vector3(0.05f, 0.7f, 0.05f) * s, Static);
        }
        return model;
    }
}
