/*
 * Drives a generated avatar through a real window and checks that a chosen face survives both a
 * look toward the camera and a motion with props. The single test builds camera, light, avatar,
 * face mesh and behaviours, then alternates between changing state, stepping the host and saving a
 * picture. Face supplies a small mesh with one blend shape per expression key, which the proxy's
 * expressions are bound to by name. The assertions read weights and transforms; the pictures are
 * only written, not compared.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using VrmExpression = Pomelin.Engine.Animation.Expression;

namespace Pomelin.Tests.Avatar.Expression;

/// <summary>
/// The trait lets a test run select or leave out this class by category, since it needs a window
/// and not just a headless host.
/// </summary>
[Trait("Category", "Window")]
public class ExpressionWindowTests
{
    [Fact]
    public void A_joyful_face_turns_toward_the_camera_and_keeps_its_expression_under_motion_props()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin expression test" });
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.FieldOfView = 20;
        camera.BackgroundColor = new Color(0.85f, 0.9f, 0.95f);
        camera.Transform.Position = new Vector3(0.45f, 0.42f, 0.75f);
        camera.Transform.LookAt(new Vector3(0, 0.3f, 0));
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.Rotation = Transform.LookRotation(new Vector3(-0.3f, -1f, -0.6f), Vector3.UnitY);
        var avatar = new GeneratedAvatar(color: new Color(0.2f, 0.45f, 0.9f));
        var face = Face(avatar.Head);
        var proxy = avatar.Root.AddComponent<BlendShapeProxy>();
        // The key's text is the link between the two sides: Face names its blend shapes with
        // key.ToString(), and Bind uses the same string here. Changing one without the other
        // breaks the binding.
        foreach (var key in FacialExpression.facialExpressions)
        {
            var expression = new VrmExpression(key);
            expression.Bind(face, key.ToString());
            proxy.AddExpression(expression);
        }
        var blinker = avatar.Root.AddComponent<Blinker>();
        var facialExpression = avatar.Root.AddComponent<FacialExpression>();
        facialExpression.SetUpBlendShapeProxy(proxy, blinker);
        var movingHead = avatar.Root.AddComponent<MovingHead>();
        // The callback answers null to whatever it is asked, so the controller is built without
        // loading clips through it.
        avatar.Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        avatar.Root.AddComponent<AvatarAdjuster>();
        var motion = avatar.Root.AddComponent<MotionBehaviour>();

        // One frame runs before any expression is chosen, so the first picture shows the avatar
        // before the change.
        host.Step();
        Save(host, "expression-before");
        facialExpression.ChangeFacialExpression(4);
        movingHead.StartLooking(camera.Transform, isMovingBody: false, isMovingEye: true, angularSpeed: 150);
        host.Step(60);
        Save(host, "expression-joy-looking");

        Assert.Equal(1f, face.GetBlendShapeWeight("Joy"));
        Assert.False(blinker.Enabled);
        // A dot product of two unit vectors above 0.999 means the head is within about 2.6 degrees
        // of the camera direction.
        var toCamera = Vector3.Normalize(camera.Transform.Position - avatar.Head.Position);
        Assert.True(Vector3.Dot(avatar.Head.Forward, toCamera) > 0.999f, $"the head looks along {avatar.Head.Forward}");

        // A motion with props (the test bundle: a guitar between the hands, a hat on the head, a table beside) keeps
        // the face; the head stops following the camera while the motion plays.
        using var props = new BundleHandle(AssetBundle.Open(RepositoryContent.File("Bundles/test_props.bundle")));
        motion.Motion(MotionCommand.FromClip("MotionButton0", true, "props", new AnimationClip("props", 4f),
            hasExit: false, props.Bundle));
        host.Step(30);
        // Further back, so the props beside the avatar are in the picture.
        camera.Transform.Position = new Vector3(1.2f, 0.8f, 2.0f);
        camera.Transform.LookAt(new Vector3(0, 0.3f, 0));
        host.Step();
        Save(host, "expression-joy-props");

        // Loaded can be null, so the check below tests for that before it reads the parent. A
        // match proves that a prop was attached to the head itself and is active in the scene.
        var loaded = avatar.Root.GetComponent<MotionObjectSetter>()!.MotionObjects.Select(o => o.Loaded).ToList();
        Assert.Contains(loaded, o => o is not null && o.Transform.Parent == avatar.Head && o.ActiveInHierarchy);
        Assert.Equal(1f, face.GetBlendShapeWeight("Joy"));
    }

    /// <summary>
    /// Turns Unload into Dispose, so the using declaration unloads the bundle even when an
    /// assertion throws. It is declared after the host, so it is disposed first.
    /// </summary>
    private sealed class BundleHandle(AssetBundle bundle) : IDisposable
    {
        public AssetBundle Bundle { get; } = bundle;
        public void Dispose() => Bundle.Unload();
    }

    /// <summary>Two eyes and a mouth on the front of the head box; "Joy" squints the eyes and opens a smile.</summary>
    private static SkinnedMeshRenderer Face(Transform head)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Appends four corners in the order bottom left, bottom right, top right, top left. The
        // blend shape code below picks vertices by this order, so both must change together.
        void Quad(float x, float y, float width, float height)
        {
            var first = vertices.Count;
            vertices.Add(new Vector3(x - width / 2, y - height / 2, 0.0415f));
            vertices.Add(new Vector3(x + width / 2, y - height / 2, 0.0415f));
            vertices.Add(new Vector3(x + width / 2, y + height / 2, 0.0415f));
            vertices.Add(new Vector3(x - width / 2, y + height / 2, 0.0415f));
            // Both windings, so the quad shows whichever way the renderer culls.
            triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
            triangles.AddRange(new[] { first, first + 2, first + 1, first, first + 3, first + 2 });
        }
        Quad(0.015f, 0.035f, 0.01f, 0.014f);
        Quad(-0.015f, 0.035f, 0.01f, 0.014f);
        Quad(0, 0.0f, 0.024f, 0.004f);
        var mesh = new Mesh { Name = "Face" };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        var joy = new Vector3[vertices.Count];
        // The eyes start at vertices 0 and 4, and offsets 2 and 3 are their top corners. Lowering
        // these by 0.01 shrinks an eye from 0.014 high to 0.004, which reads as a squint.
        foreach (var eye in new[] { 0, 4 })
        {
            joy[eye + 2] = joy[eye + 3] = new Vector3(0, -0.01f, 0);
        }
        // Vertices 8 and 9 are the bottom corners of the mouth. They drop by 0.01 and each moves
        // 0.004 inward, so the lower edge narrows from 0.024 to 0.016 and the mouth opens to 0.014
        // high.
        joy[8] = joy[9] = new Vector3(0, -0.01f, 0);
        joy[8] += new Vector3(0.004f, 0, 0);
        joy[9] += new Vector3(-0.004f, 0, 0);
        // Keys other than Joy get a shape of zero offsets: they have a weight to set but do not
        // move the mesh. Each array has one offset per vertex.
        foreach (var key in FacialExpression.facialExpressions)
        {
            mesh.AddBlendShape(key.ToString(), key.Preset == ExpressionPreset.Joy ? joy : new Vector3[vertices.Count]);
        }
        var renderer = new GameObject("Face").AddComponent<SkinnedMeshRenderer>();
        renderer.Transform.SetParent(head, worldPositionStays: false);
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0.15f, 0.1f, 0.1f) };
        return renderer;
    }

    private static void Save(WindowHost host, string name) =>
        host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, name + ".png"));
}
