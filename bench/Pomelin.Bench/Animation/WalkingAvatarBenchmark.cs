using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Bench.Animation;

/// <summary>
/// One frame of one walking avatar as the VRM loader rigs it (stick input, locomotion and its physics steps, the
/// character controller's animator, spring bones and the rig's other per-frame components, CPU skinning of every
/// skinned mesh), against the bare animation and skinning of the same model: its humanoid animator playing the walk
/// clip alone, nothing else enabled, the same skinning. The Ratio column is the rig's cost over that baseline (goal:
/// under 1.3x). Avatars: the generated "Quill" of the content folder (hair springs), and "material.vrm" of the shared
/// test assets (8 skinned meshes) when ../shared/assets is present.
/// </summary>
[MemoryDiagnoser]
// The rig's many per-frame methods take some seconds of frames to reach their final compiled form.
[SimpleJob(warmupCount: 15, iterationCount: 15)]
public class WalkingAvatarBenchmark
{
    private const string WalkClip = "Motions/Normal/walk_fwd";

    private HeadlessHost m_Host = null!;
    private AppServices? m_Services;
    private SkinnedMeshRenderer[] m_Renderers = null!;
    private Vector3[][] m_Positions = null!;
    private Vector3[][] m_Normals = null!;
    private Joystick? m_Stick;
    private int m_Frame;

    [ParamsSource(nameof(Avatars))]
    public string Avatar { get; set; } = "";

    public static IEnumerable<string> Avatars()
    {
        yield return "Quill";
        if (File.Exists(SharedModel("material.vrm")))
        {
            yield return "material.vrm";
        }
    }

    [GlobalSetup(Target = nameof(AnimateAndSkin))]
    public void SetupBare()
    {
        StartHost();
        var loader = new VrmLoader();
        var root = Run(loader.LoadFromVrm(ModelPath()));
        // The model as imported, with everything but its animator switched off.
        foreach (var behaviour in root.GetComponentsInChildren<Behaviour>())
        {
            behaviour.Enabled = behaviour is Animator;
        }
        var walk = ResourceStore.Load<AnimationClip>(WalkClip) ?? throw new FileNotFoundException(WalkClip);
        var controller = new AnimatorController("Walk");
        controller.AddLayer("Base").AddState("Walk", walk);
        root.GetComponent<Animator>()!.RuntimeController = controller;
        Prepare(root);
    }

    [GlobalSetup(Target = nameof(WalkingAvatar))]
    public void SetupWalking()
    {
        StartHost();
        CharacterControllerAsset.Register();
        Pomelin.Avatar.Humanoid.HumanoidMapperAssets.RegisterEnsemble();
        AppPreferences.Current = new InMemoryPreferences();
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        var loader = new VrmLoader();
        Run(loader.LoadFromFile(ModelPath()));
        var root = BaseLoader.RootAvatar ?? throw new InvalidOperationException($"{Avatar} did not load.");
        root.Transform.Position = new Vector3(0, 0.02f, 0);
        root.GetComponent<Rigidbody>()!.UseGravity = true;
        // What the play scene's container hands the controller.
        m_Stick = new GameObject("stick").AddComponent<FixedJoystick>();
        var basic = root.GetComponent<BasicBehaviour>()!;
        basic.joystick = m_Stick;
        basic.avatarAdjuster = root.GetComponent<AvatarAdjuster>();
        basic.motionBehaviour = root.GetComponent<MotionBehaviour>();
        Prepare(root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        m_Services?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void AnimateAndSkin()
    {
        m_Host.Step();
        Skin();
    }

    [Benchmark]
    public void WalkingAvatar()
    {
        // A slowly turning stick held at walking strength, so the avatar walks circles on the floor.
        var angle = ++m_Frame * 0.01f;
        m_Stick!.input = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 0.6f;
        m_Host.Step();
        Skin();
    }

    private void StartHost()
    {
        m_Host = new HeadlessHost();
        Log.SetSinks();
        // The avatar's loader wires its behaviours from the services the app's start would install.
        ServiceScope.Install(SingletonServices.CreateScope());
        ResourceStore.ContentRoot = FindContent();
        AppFolders.Layout = new AppFolderLayout(
            Path.Combine(Path.GetTempPath(), "pomelin-bench", "data"),
            Path.Combine(Path.GetTempPath(), "pomelin-bench", "cache"),
            Path.Combine(Path.GetTempPath(), "pomelin-bench", "config"));
        m_Services = BenchAppServices.Install();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0.3f, -2);
    }

    // Imports finish on the thread pool and continue on the frame loop, so frames run until they are done.
    private T Run<T>(Task<T> task)
    {
        m_Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(120));
        return task.GetAwaiter().GetResult();
    }

    private void Run(Task task)
    {
        m_Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(120));
        task.GetAwaiter().GetResult();
    }

    private void Prepare(GameObject root)
    {
        m_Renderers = root.GetComponentsInChildren<SkinnedMeshRenderer>();
        m_Positions = m_Renderers.Select(r => new Vector3[r.SharedMesh!.VertexCount]).ToArray();
        m_Normals = m_Renderers.Select(r => new Vector3[r.SharedMesh!.VertexCount]).ToArray();
        // Past the first frames (starts, the rig's own set-up, the landing on the floor).
        m_Host.Step(120);
    }

    private void Skin()
    {
        for (var i = 0; i < m_Renderers.Length; i++)
        {
            m_Renderers[i].BakeVertices(m_Positions[i], m_Normals[i]);
        }
    }

    private string ModelPath() => Avatar == "Quill"
        ? Path.Combine(ResourceStore.ContentRoot, "Avatars", "Quill", "Quill.vrm")
        : SharedModel(Avatar);

    private static string SharedModel(string file) =>
        Path.Combine(Path.GetDirectoryName(FindContent())!, "..", "shared", "assets", "vrm", file);

    private static string FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Pomelin.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
        }
        throw new DirectoryNotFoundException("no folder above the benchmark holds Pomelin.slnx");
    }
}
