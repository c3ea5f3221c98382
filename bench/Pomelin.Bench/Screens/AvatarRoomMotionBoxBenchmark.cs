using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Bench.Rendering;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;

namespace Pomelin.Bench.Screens;

/// <summary>
/// One frame of the avatar-setting scene in a 540x960 window, its library screen showing the avatar room's picture
/// with the current official avatar standing in it. The baseline is that room alone; the other row shows the motion
/// box beside the avatar with its eight mannequins, each playing a motion (two with their props). The Ratio column
/// is the box's frame over the room's alone, both measured in this run (goal: under 1.5x).
/// Needs an X display: xvfb-run -a dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*AvatarRoomMotionBox*'
/// </summary>
[Config(typeof(DisplayRequiredConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class AvatarRoomMotionBoxBenchmark
{
    private BenchAppStart? m_App;
    private AssetBundle? m_Props;

    [GlobalSetup(Target = nameof(AvatarRoomAlone))]
    public void SetupRoomAlone() => OpenTheRoom();

    [GlobalSetup(Target = nameof(AvatarRoomWithMotionBox))]
    public void SetupMotionBox()
    {
        OpenTheRoom();
        m_Props = AssetBundle.Open(Path.Combine(ResourceStore.ContentRoot, "Bundles", "test_props.bundle"));
        var motions = MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips
            .Where(m => m.AssetBundle is null && m.AnimationClip is not null).ToList();
        var withProps = MotionHelper.Load<AnimationClip>(m_Props, "human_bass_guitar");
        var panels = EngineObject.FindFirstObjectByType<WorldSpaceUI>(includeInactive: true)!;
        var buttons = panels.motionBox!.GetComponentsInChildren<AnimationButton>(includeInactive: true);
        string[] kinds = ["walk", "long", "pose", "short", "run", "long", "jump", "pose"];
        for (var i = 0; i < buttons.Length; i++)
        {
            var motion = motions[i % motions.Count];
            if (i is 1 or 5)
            {
                buttons[i].Set(withProps, $"props-{i}", kinds[i], m_Props);
            }
            else
            {
                buttons[i].Set(motion.AnimationClip, motion.MotionId, kinds[i], null);
            }
        }
        panels.ActivateMotionBox();
        m_App!.Host.Step(60);
        m_App.SaveLook("avatar-room-motion-box-benchmark.png");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Props?.Dispose();
        m_App?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void AvatarRoomAlone() => m_App!.Host.Step();

    [Benchmark]
    public void AvatarRoomWithMotionBox() => m_App!.Host.Step();

    // The app's first run with its tutorial done: the current avatar placed in play, then the avatar-setting scene.
    private void OpenTheRoom()
    {
        m_App = new BenchAppStart(new WindowOptions
        {
            Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
            Title = "Pomelin avatar room benchmark",
        });
        m_App.StartIntoPlay();
        SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget("benchmark");
        m_App.StepUntil(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false }
            && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null, "the avatar in the room");
        m_App.Host.Step(60);
        // The room's frame is only worth measuring with its avatar standing in it.
        var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.Transform.Position;
        if (Vector3.Distance(avatar with { Y = 0 }, AvatarSpawner.RoomPosition) > 0.1f || MathF.Abs(avatar.Y) > 0.2f)
        {
            throw new InvalidOperationException($"the avatar is at {avatar}, not standing in the room");
        }
    }
}
