using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Bench.Rendering;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Input;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;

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

    private BenchAppStart? m_App;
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
        Host.Step(60);
    }

    [GlobalSetup(Target = nameof(PlaySceneWalking))]
    public void SetupPlayScene() => SetupWalkers(1);

    [GlobalSetup(Target = nameof(PlaySceneThreeAvatars))]
    public void SetupThreeAvatars() => SetupWalkers(3);

    private void SetupWalkers(int avatarCount)
    {
        OpenWindow();
        m_App!.StartIntoPlay();
        Host.Step(120);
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
        Host.Step(15);
        var avatars = EngineObject.FindObjectsByType<AvatarAdjuster>().Select(a => a.Transform).ToArray();
        if (avatars.Length != avatarCount)
        {
            throw new InvalidOperationException($"{avatars.Length} avatars are in the scene, not {avatarCount}");
        }
        var starts = avatars.Select(a => a.Position).ToArray();
        for (var i = 0; i < 120; i++)
        {
            PushStick();
            Host.Step();
        }
        // A frame to look at (the avatar walking, the pushed stick), and a check that the walk is real.
        m_App!.SaveLook($"play-scene-benchmark-{avatarCount}.png");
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
        Host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_App?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RoomOnly() => Host.Step();

    [Benchmark]
    public void PlaySceneWalking()
    {
        PushStick();
        Host.Step();
    }

    [Benchmark]
    public void PlaySceneThreeAvatars()
    {
        PushStick();
        Host.Step();
    }

    private void PushStick()
    {
        m_Angle += TurnPerFrameDegrees * MathF.PI / 180;
        m_Pointer!.PointerPosition = m_StickCentre + new Vector2(MathF.Cos(m_Angle), MathF.Sin(m_Angle)) * m_StickRadius;
    }

    private WindowHost Host => m_App!.Host;

    private void OpenWindow()
    {
        m_App = new BenchAppStart(new WindowOptions
        {
            Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin play benchmark",
        });
        // The mouse, scripted: the same road through the touch emulator as a person's.
        m_Pointer = new ScriptedInputDevice();
        InputState.Install(m_Pointer, new MouseTouchEmulator());
    }

    private void Run(Task task) => m_App!.Wait(task);

    private T Run<T>(Task<T> task) => m_App!.Wait(task);

    private void StepUntil(Func<bool> condition, string what) => m_App!.StepUntil(condition, what);
}
