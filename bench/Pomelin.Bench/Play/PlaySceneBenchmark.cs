using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Bench.Rendering;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Bench.Play;

/// <summary>
/// One frame of the play scene in a 1280x720 (landscape) window: the AR scene with the room drawn as the camera
/// image, the play scene on top with its interface, and the current official avatar on the floor walking in a
/// circle with the joystick held by the mouse-to-touch emulator. The baseline is the AR scene alone (only the room
/// drawn). The Ratio column is the play scene's cost over the bare room (goal: under 2x); the mean is the time per
/// frame (goal: under 16.7 ms on software GL). The three-avatar row adds two more copies of the avatar, rigged by the
/// same loader and walking with the same stick beside the first; its anchor is the one-avatar row of the same run
/// (goal: under 8.3 ms a frame with three).
/// Needs an X display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*PlayScene*'
/// </summary>
[Config(typeof(PlaySceneConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PlaySceneBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    // Degrees the push on the stick turns per frame: the avatar walks in a circle and stays in view.
    private const float TurnPerFrameDegrees = 1.5f;

    private WindowHost? m_Host;
    private AppServices? m_Services;
    private string? m_DataFolder;
    private ScriptedInputDevice? m_Pointer;
    private Vector2 m_StickCentre;
    private float m_StickRadius;
    private float m_Angle;

    private sealed class PlaySceneConfig : ManualConfig
    {
        public PlaySceneConfig()
        {
            Add(new DisplayRequiredConfig());
            AddColumn(new OneAvatarRatioColumn());
        }
    }

    [GlobalSetup(Target = nameof(RoomOnly))]
    public void SetupRoomOnly()
    {
        OpenWindow();
        Run(SceneManager.LoadSceneAsync(SceneLoader.SCENE_AR_SESSION, LoadSceneMode.Single));
        m_Host!.Step(60);
    }

    [GlobalSetup(Target = nameof(PlaySceneWalking))]
    public void SetupPlayScene() => SetupWalkers(1);

    [GlobalSetup(Target = nameof(PlaySceneThreeAvatars))]
    public void SetupThreeAvatars() => SetupWalkers(3);

    private void SetupWalkers(int avatarCount)
    {
        OpenWindow();
        Run(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetAgreementToTerms(true);
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);
        MyAvatarRepository.Instance!.InitData();
        MotionSettingRepository.Instance!.InitData();
        Run(MotionPackageRepository.Instance!.Load());

        SceneLoader.Instance!.LoadPlayScene(isFirst: true).Forget("benchmark");
        StepUntil(() => EngineObject.FindFirstObjectByType<TakeWalkWithDialog>() is { IsActiveAndEnabled: true }, "the walk-with chooser");
        var chooser = EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!;
        chooser.buttons.First(b => b.MyAvatar?.AvatarId == MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
        StepUntil(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false },
            "the avatar on the floor");
        m_Host!.Step(120);
        for (var i = 1; i < avatarCount; i++)
        {
            AddWalker(i);
        }

        // The finger goes down on the stick and stays there; each frame pushes it a little further round.
        UiSystem.ForceLayout();
        var joystick = EngineObject.FindFirstObjectByType<PlayScreenController>()!.joystick!;
        var stick = joystick.Transform.Find("Background")!.GameObject.RectTransform().ScreenRect;
        m_StickCentre = stick.Center;
        m_StickRadius = stick.Width / 2;
        m_Pointer!.PointerPosition = m_StickCentre;
        m_Pointer.PrimaryButton = true;
        m_Host.Step(15);
        var avatars = EngineObject.FindObjectsByType<AvatarAdjuster>().Select(a => a.Transform).ToArray();
        if (avatars.Length != avatarCount)
        {
            throw new InvalidOperationException($"{avatars.Length} avatars are in the scene, not {avatarCount}");
        }
        var starts = avatars.Select(a => a.Position).ToArray();
        for (var i = 0; i < 120; i++)
        {
            PushStick();
            m_Host.Step();
        }
        // A frame to look at (the avatar walking, the pushed stick), and a check that the walk is real.
        var folder = Path.Combine(Path.GetDirectoryName(FindContent())!, "test-output", "bench");
        Directory.CreateDirectory(folder);
        m_Host.SaveScreenshot(Path.Combine(folder, $"play-scene-benchmark-{avatarCount}.png"));
        for (var i = 0; i < avatars.Length; i++)
        {
            if (Vector3.Distance(starts[i], avatars[i].Position) < 0.1f)
            {
                throw new InvalidOperationException($"avatar {i} did not walk (it stayed at {avatars[i].Position})");
            }
        }
    }

    // Another copy of the current avatar through the play screen's own loader, set beside the first and driven by
    // the same stick. The loader replaces its one live avatar, so the first is kept aside while it runs.
    private void AddWalker(int index)
    {
        var first = BaseLoader.RootAvatar ?? throw new InvalidOperationException("the first avatar is not loaded");
        var record = MyAvatarRepository.Instance!.CurrentMyAvatar!;
        BaseLoader.RootAvatar = null;
        var extra = Run(LoaderFactory.Create(record).LoadAsync(record))
            ?? throw new InvalidOperationException($"avatar {index} did not load");
        BaseLoader.RootAvatar = first;

        var firstBasic = first.GetComponent<BasicBehaviour>()!;
        var basic = extra.GetComponent<BasicBehaviour>()!;
        var adjuster = extra.GetComponent<AvatarAdjuster>()!;
        basic.joystick = firstBasic.joystick;
        basic.avatarAdjuster = adjuster;
        basic.motionBehaviour = extra.GetComponent<Pomelin.Avatar.Motion.MotionBehaviour>();
        // As big as the first, which the floor search has sized to the room, and half its height to one side.
        extra.Transform.LocalScale = first.Transform.LocalScale;
        var head = first.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.Head)!;
        var spacing = (head.Position.Y - first.Transform.Position.Y) * 0.5f;
        var side = index % 2 == 1 ? 1 : -1;
        adjuster.Respawn(first.Transform.Position + first.Transform.Right * (spacing * side * ((index + 1) / 2)));
        StepUntil(() => !adjuster.IsTryingRespawn, $"avatar {index} on the floor");
        m_Host!.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        m_Services?.Dispose();
        StaticState.ResetAll();
        if (m_DataFolder is not null)
        {
            Directory.Delete(m_DataFolder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void RoomOnly() => m_Host!.Step();

    [Benchmark]
    public void PlaySceneWalking()
    {
        PushStick();
        m_Host!.Step();
    }

    [Benchmark]
    public void PlaySceneThreeAvatars()
    {
        PushStick();
        m_Host!.Step();
    }

    private void PushStick()
    {
        m_Angle += TurnPerFrameDegrees * MathF.PI / 180;
        m_Pointer!.PointerPosition = m_StickCentre + new Vector2(MathF.Cos(m_Angle), MathF.Sin(m_Angle)) * m_StickRadius;
    }

    private void OpenWindow()
    {
        m_Host = new WindowHost(new WindowOptions
        {
            Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin play benchmark",
        });
        ResourceStore.ContentRoot = FindContent();
        LocalizationService.CurrentLanguage = Languages.English;
        m_DataFolder = Directory.CreateTempSubdirectory("pomelin-bench-play-").FullName;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_DataFolder, "data"), Path.Combine(m_DataFolder, "cache"),
            Path.Combine(m_DataFolder, "config"));
        m_Services = BenchAppServices.Install();
        AppPreferences.Current = new InMemoryPreferences();
        PomelinScenes.RegisterAll();
        // The scenes' components take the services the app's start would install.
        ServiceScope.Install(SingletonServices.CreateScope());
        // The mouse, scripted: the same road through the touch emulator as a person's.
        m_Pointer = new ScriptedInputDevice();
        InputState.Install(m_Pointer, new MouseTouchEmulator());
    }

    private void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "a start-up task");
        task.GetAwaiter().GetResult();
    }

    private T Run<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "a start-up task");
        return task.GetAwaiter().GetResult();
    }

    // Real time, not frames: the avatar's import runs beside the frames.
    private void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the benchmark's set-up did not reach {what}");
            }
            m_Host!.Step();
        }
    }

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
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
