/*
 * Puts each official avatar through the whole chain in a real window and judges its posture by
 * bone positions. Both tests set ResourceStore.ContentRoot first, because Clip loads through the
 * store, then call Import, Humanoid and Stage and apply a sampled pose. Capture steps the host
 * once and saves a picture. The pictures are compared with nothing, so only the assertions decide
 * the result.
 */
using System.Numerics;
using Pomelin.Avatar.Humanoid;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>
/// The official avatars imported as the app imports them, mapped to a humanoid (VRM: the file's table; GLB: the
/// app's name mapper), idling, walking and posing through the retargeting layer in a real window. The pictures go
/// to test-output/content/ to be looked at.
/// </summary>
[Collection(EngineCollection.Name)]
[Trait("Category", "Window")]
public sealed class AvatarWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each avatar gets a window
    /// and scene of its own.
    /// </summary>
    private readonly WindowHost m_Host = new(new WindowOptions
    {
        Width = 240, Height = 360, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin content test",
    });

    public void Dispose()
    {
        // The host goes before ResetAll, so this window is no longer running when the shared state
        // is cleared for the next test case.
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Only the names are passed on; each test looks its entry up again with Single, so a style
    /// name must be unique.
    /// </summary>
    public static TheoryData<string> Avatars() => new(OfficialAvatars.All.Select(a => a.Style.Name));

    private static string OutputFolder => RepositoryContent.OutputFolder("content");

    /// <summary>
    /// ResourcePath carries no extension, so it is chosen by format: Avatars/Quill/Quill is read as
    /// Quill.vrm.
    /// </summary>
    private ModelImportContext Import(OfficialAvatars.Entry entry)
    {
        var import = ModelImporter.ImportAsync(Path.Combine(RepositoryContent.Folder, entry.ResourcePath + (entry.IsVrm ? ".vrm" : ".glb")));
        // The import runs on the thread pool: however long it takes on this machine, not a number of frames.
        m_Host.RunUntilReal(() => import.IsCompleted);
        // Checked before Result is read, because Result on a failed task would throw without
        // naming the avatar.
        Assert.True(import.IsCompletedSuccessfully, $"{entry.Style.Name} did not import: {import.Exception}");
        return import.Result;
    }

    /// <summary>
    /// A bone table that came with the file wins; only when it is empty are the bones worked out
    /// from the node tree.
    /// </summary>
    private static HumanoidAvatar Humanoid(ModelImportContext model)
    {
        if (model.HumanoidMap.Count > 0)
        {
            return HumanoidAvatar.Build(model.Root.Transform, model.HumanoidMap);
        }
        // The mapper is told for every node whether it is a bone. Its answer is then re-keyed by
        // HumanBone, which throws if two entries claim the same bone.
        var objects = model.Nodes.ToDictionary(n => n.Transform, model.IsBone);
        var bones = new EnsembleHumanoidAvatarMapper().Map(new HumanoidMapperContext(model.Root.Transform, objects))
            .ToDictionary(p => p.Key.HumanBone, p => p.Value);
        return HumanoidAvatar.Build(model.Root.Transform, bones);
    }

    private Camera Stage(float height)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.FieldOfView = 30;
        camera.BackgroundColor = new Color(0.78f, 0.84f, 0.92f);
        // Half the 30 degree view angle is 15, so at this distance half the frame covers 0.62 of
        // the height, which leaves a margin above and below. A height of 1.6 gives 0.992 / 0.268 +
        // 0.3, about 4.0.
        float distance = height * 0.62f / MathF.Tan(15 * MathF.PI / 180) + 0.3f;
        // From the front and a little to the side, so a stride shows as well as the face.
        camera.Transform.Position = new Vector3(distance * 0.7f, height * 0.6f, distance * 0.7f);
        camera.Transform.LookAt(new Vector3(0, height * 0.48f, 0));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, -0.7f), Vector3.UnitY);
        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.SharedMesh = PrimitiveMeshes.Plane(4);
        floor.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0.62f, 0.6f, 0.56f) };
        return camera;
    }

    private void Capture(string name)
    {
        Directory.CreateDirectory(OutputFolder);
        // The step draws the pose that was just applied; without it the picture would show the
        // frame before.
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(OutputFolder, name + ".png"));
    }

    private static AnimationClip Clip(string path) => ResourceStore.Load<AnimationClip>(path)
        ?? throw new InvalidOperationException(path + " is not in the content folder");

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_avatar_idles_walks_and_poses_facing_the_camera_with_its_feet_on_the_floor(string name)
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var entry = OfficialAvatars.All.Single(a => a.Style.Name == name);
        var model = Import(entry);
        var avatar = Humanoid(model);
        var camera = Stage(entry.Style.Height);
        // Only the mandatory bones are required here. Case is ignored because the VRM names start
        // with a small letter and the enum names with a capital.
        Assert.All(Enum.GetValues<HumanoidBone>().Where(b => HumanBone.MandatoryVrmNames.Contains(b.ToString(), StringComparer.OrdinalIgnoreCase)),
            b => Assert.NotNull(avatar.GetBoneTransform(b)));

        var shots = new (string Label, string Clip, float Time)[]
        {
            ("idle", "Animations/Humanoid/idle", 0.5f),
            ("walk", "Motions/Normal/walk_fwd", 0f),
            ("pose", "Motions/Normal/human_jojo_winner", 1.5f),
        };
        foreach (var (label, path, time) in shots)
        {
            var clip = Clip(path);
            // Min keeps the sample inside the clip: 1.5 on a clip of 1.2 seconds becomes 1.2.
            avatar.ApplyPose(AnimationPose.Sample(clip, Math.Min(time, clip.Length)));
            Capture($"{name}-{label}");

            var head = avatar.GetBoneTransform(HumanoidBone.Head)!;
            var toCamera = Vector3.Normalize(camera.Transform.Position - head.Position);
            // The camera stands 45 degrees to the side, so a body facing +Z scores about 0.7. The
            // limit of 0.5 allows 60 degrees, and a body turned away scores below zero.
            Assert.True(Vector3.Dot(model.Root.Transform.Forward, toCamera) > 0.5f, $"{name} {label}: the body faces away from the camera");
            // The lower foot is taken because a stride or a pose may lift the other one.
            float lowestFoot = MathF.Min(avatar.GetBoneTransform(HumanoidBone.LeftFoot)!.Position.Y, avatar.GetBoneTransform(HumanoidBone.RightFoot)!.Position.Y);
            Assert.True(lowestFoot > -0.02f && lowestFoot < entry.Style.Height * 0.1f, $"{name} {label}: the lower foot is at {lowestFoot}");
            if (label == "idle")
            {
                Assert.True(avatar.GetBoneTransform(HumanoidBone.LeftHand)!.Position.Y < avatar.GetBoneTransform(HumanoidBone.LeftUpperArm)!.Position.Y,
                    $"{name} idle: the arms are not down");
            }
        }
    }

    [Fact]
    public void A_vrm_avatar_smiles_through_its_expressions()
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var entry = OfficialAvatars.All.Single(a => a.Style.Name == "Quill");
        var model = Import(entry);
        var avatar = Humanoid(model);
        avatar.ApplyPose(AnimationPose.Sample(Clip("Animations/Humanoid/idle"), 0));
        var camera = Stage(entry.Style.Height);
        // The head bone sits at the base of the skull; the face is about half a head above it.
        var face = avatar.GetBoneTransform(HumanoidBone.Head)!.Position + new Vector3(0, entry.Style.Height * entry.Style.HeadShare * 0.45f, 0);
        // Moves the camera that Stage placed for the whole body: 20 degrees from about 1.2 units
        // away frames roughly 0.43 units, enough for the face.
        camera.FieldOfView = 20;
        camera.Transform.Position = face + new Vector3(0.15f, 0.03f, 1.2f);
        camera.Transform.LookAt(face);
        var proxy = model.BlendShapeProxy!;
        var faceMesh = model.Renderers.OfType<SkinnedMeshRenderer>().Single(r => r.SharedMesh?.Name == "Face");
        Capture("Quill-face-neutral");

        proxy.ImmediatelySetValue(ExpressionKey.CreateFromPreset(ExpressionPreset.Joy), 1);
        Capture("Quill-face-joy");

        // Read after Capture has stepped a frame, so the weight must have reached the mesh and
        // also have lasted through that frame.
        Assert.True(faceMesh.GetBlendShapeWeight("Joy") > 0.99f, "the joy expression did not move the face");
    }
}
