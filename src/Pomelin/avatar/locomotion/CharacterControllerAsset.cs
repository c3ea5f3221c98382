using Pomelin.Engine.Animation;
using Pomelin.Engine.Resources;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// The avatar's animator controller, resource "Animators/CharacterController", built in code: layer 0 on foot (idle,
/// walk and run blended by "Speed", the jump's take-off, air and landing), layer 1 unused, layers 2 and 3 the skateboard and the petit
/// skateboard, layer 4 the motions ending in "NoMotion". Clips come from the content folder by name; a clip that is
/// not there is an empty placeholder of that name, so override controllers can still fill its slot.
/// </summary>
public static class CharacterControllerAsset
{
    public const string ResourcePath = "Animators/CharacterController";

    public const int OnFootLayer = 0;
    public const int SkateboardLayer = 2;
    public const int SkateboardPetitLayer = 3;
    public const int MotionLayer = 4;

    /// <summary>Content folders searched for a clip by its name, in order.</summary>
    public static readonly IReadOnlyList<string> ClipFolders = new[] { "Motions/Normal", "Animations/Humanoid" };

    /// <summary>The clip slots of the on-foot layer that a locomotion set fills.</summary>
    public const string IdleClip = "idle";
    public const string WalkClip = "walk_fwd";
    public const string RunClip = "run_fwd";
    public const string JumpClip = "human_Jump";

    /// <summary>The jump's states on the on-foot layer: the take-off, the pose held in the air, the landing.</summary>
    public const string JumpTakeOffState = "JumpTakeOff";
    public const string JumpAirState = "JumpAir";
    public const string JumpLandingState = "JumpLanding";

    /// <summary>The clips of the take-off and the landing; the air plays <see cref="JumpClip"/>, the locomotion set's jump.</summary>
    public const string JumpTakeOffClip = "human_Jump_TakeOff";
    public const string JumpLandingClip = "human_Jump_Landing";

    /// <summary>Motion states with the clip slot each plays: the two preview states and one per play-screen button.</summary>
    public static readonly IReadOnlyList<(string State, string Clip)> SlotMotions = new[]
    {
        ("MotionSetting0", "fall"),
        ("MotionSetting1", "jump_start"),
        ("MotionButton0", "motion_button_0"),
        ("MotionButton1", "motion_button_1"),
    };

    /// <summary>Motions that end by themselves when their clip has played once (the first-appearance landings).</summary>
    public static readonly IReadOnlyList<string> LandingMotions = new[] { "StandardLanding", "WaveArms", "SmartLanding", "FallDown" };

    /// <summary>Makes the controller loadable as an animator controller and as what an animator plays.</summary>
    public static void Register()
    {
        ResourceStore.Register(ResourcePath, () => Build());
        ResourceStore.Register<RuntimeAnimatorController>(ResourcePath, () => Build());
    }

    /// <summary>A new controller; <paramref name="findClip"/> gives a clip by name (the content folders by default).</summary>
    public static AnimatorController Build(Func<string, AnimationClip?>? findClip = null)
    {
        findClip ??= FindInContent;
        AnimationClip Clip(string name, bool loop = false) => findClip(name) ?? new AnimationClip(name, 1f, loop);

        var controller = new AnimatorController("CharacterController");
        controller.AddParameter("H", AnimatorParameterType.Float);
        controller.AddParameter("V", AnimatorParameterType.Float);
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        controller.AddParameter("AnimationSpeed", AnimatorParameterType.Float, defaultFloat: 1);
        controller.AddParameter("Grounded", AnimatorParameterType.Bool, defaultBool: true);
        controller.AddParameter("Jump", AnimatorParameterType.Bool);
        controller.AddParameter("HasExitButtonMotion", AnimatorParameterType.Bool);
        controller.AddParameter("MoveMotionLayer", AnimatorParameterType.Int);

        BuildOnFoot(controller.AddLayer("OnFoot"), Clip);
        controller.AddLayer("Unused", weight: 0).AddState("Empty");
        BuildSkateboard(controller.AddLayer("Skateboard"), SkateboardLayer, "SkateboardJumpPre", Clip);
        BuildSkateboard(controller.AddLayer("SkateboardPetit"), SkateboardPetitLayer, "SkateboardJump", Clip);
        BuildMotions(controller.AddLayer("Motion"), Clip);

        foreach (var state in controller.Layers.SelectMany(l => l.States))
        {
            state.AddBehaviour<StateEnterObserver>();
        }
        return controller;
    }

    // The jump follows the physical one: "Jump" is on from the take-off until the landing clears it, so the air pose
    // lasts exactly as long as the avatar is off the ground, however high its size makes it jump.
    private static void BuildOnFoot(AnimatorControllerLayer layer, Func<string, bool, AnimationClip> clip)
    {
        var tree = new BlendTree1D("Speed")
            .AddChild(0f, clip(IdleClip, true))
            .AddChild(0.5f, clip(WalkClip, true))
            .AddChild(1f, clip(RunClip, true));
        var locomotion = layer.AddState("Locomotion", tree);
        var takeOff = layer.AddState(JumpTakeOffState, clip(JumpTakeOffClip, false));
        var air = layer.AddState(JumpAirState, clip(JumpClip, true));
        var landing = layer.AddState(JumpLandingState, clip(JumpLandingClip, false));
        locomotion.AddTransition(takeOff, duration: 0.05f).AddCondition(AnimatorConditionMode.If, 0, "Jump");
        takeOff.AddTransition(landing, duration: 0.05f).AddCondition(AnimatorConditionMode.IfNot, 0, "Jump");
        takeOff.AddTransition(air, duration: 0.1f, hasExitTime: true, exitTime: 1f);
        air.AddTransition(landing, duration: 0.05f).AddCondition(AnimatorConditionMode.IfNot, 0, "Jump");
        // A jump asked for in the air starts right after the landing.
        landing.AddTransition(takeOff, duration: 0.05f).AddCondition(AnimatorConditionMode.If, 0, "Jump");
        landing.AddTransition(locomotion, duration: 0.15f, hasExitTime: true, exitTime: 1f);
    }

    private static void BuildSkateboard(AnimatorControllerLayer layer, int mode, string jumpPrefix, Func<string, bool, AnimationClip> clip)
    {
        // Left by every mode change (the mode plays it); an empty state leaves the layers below as they are.
        var rest = layer.AddState("LayerState");
        var idle = layer.AddState("Idle", clip("human_skateboard_idle", true));
        var move1 = layer.AddState("human_skateboard_move1", clip("human_skateboard_move1", false));
        var move2 = layer.AddState("human_skateboard_move2", clip("human_skateboard_move2", true));
        var stopAndRestart = layer.AddState("human_skateboard_stop&restart", clip("human_skateboard_stop&restart", false));
        rest.AddTransition(idle, duration: 0.1f).AddCondition(AnimatorConditionMode.Equals, mode, "MoveMotionLayer");
        idle.AddTransition(move2, duration: 0.2f).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        move2.AddTransition(idle, duration: 0.2f).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed");
        move1.AddTransition(move2, duration: 0.2f, hasExitTime: true, exitTime: 1f);
        stopAndRestart.AddTransition(move2, duration: 0.2f, hasExitTime: true, exitTime: 1f);
        foreach (var n in new[] { 1, 2 })
        {
            var jump = layer.AddState(jumpPrefix + n, clip(jumpPrefix + n, false));
            jump.AddTransition(idle, duration: 0.1f, hasExitTime: true, exitTime: 1f);
        }
    }

    private static void BuildMotions(AnimatorControllerLayer layer, Func<string, bool, AnimationClip> clip)
    {
        var none = layer.AddState("NoMotion");
        foreach (var (stateName, clipName) in SlotMotions)
        {
            var state = layer.AddState(stateName, clip(clipName, false));
            state.SpeedParameter = "AnimationSpeed";
            // The motion player raises the exit flag half-way through; the clip then plays to its end.
            state.AddTransition(none, duration: 0.2f, hasExitTime: true, exitTime: 1f)
                .AddCondition(AnimatorConditionMode.If, 0, "HasExitButtonMotion");
        }
        foreach (var name in LandingMotions)
        {
            var state = layer.AddState(name, clip(name, false));
            state.SpeedParameter = "AnimationSpeed";
            state.AddTransition(none, duration: 0.2f, hasExitTime: true, exitTime: 1f);
        }
    }

    private static AnimationClip? FindInContent(string name)
    {
        foreach (var folder in ClipFolders)
        {
            if (ResourceStore.Load<AnimationClip>(folder + "/" + name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
