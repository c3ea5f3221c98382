/*
 * Drives the animator frame by frame on a headless host and checks states, blending, events,
 * parameters and overrides. Most tests use clips that hold one child part at a fixed yaw, so the
 * part's angle after a step tells which clips were mixed and by how much. A shared locomotion
 * controller supplies the states and transitions, and single tests add layers or transitions to it
 * before assigning it. A second class uses a humanoid skeleton to check when in the frame the pose
 * is written.
 */
using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Frames last 0.1 s, so with clips of 1 s one step moves normalised time by 0.1. The expected
    /// times and frame counts below depend on this.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly CapturingLogSink m_Log = new();
    private readonly GameObject m_Object;
    private readonly Transform m_Part;
    private readonly Animator m_Animator;

    /// <summary>
    /// The child must be called "Part" and sit under the animator's object, because the clips
    /// address it by that track path.
    /// </summary>
    public AnimatorTests()
    {
        Log.SetSinks(m_Log);
        m_Object = new GameObject("character");
        m_Part = new GameObject("Part").Transform;
        m_Part.SetParent(m_Object.Transform);
        m_Animator = m_Object.AddComponent<Animator>();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>A clip that holds the part turned by a fixed yaw, so blends read as angles.</summary>
    private static AnimationClip Yaw(string name, float degrees, float length = 1, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        clip.AddTransformTrack(new TransformTrack("Part", rotation: new RotationCurve(new[] { 0f }, new[] { q })));
        return clip;
    }

    /// <summary>
    /// Turns the forward axis by the part's rotation and measures its angle around Y. A yaw of 90
    /// degrees takes +Z to +X, and Atan2(1, 0) gives 90. Results lie between -180 and 180.
    /// </summary>
    private float PartYaw()
    {
        var f = Vector3.Transform(Vector3.UnitZ, m_Part.LocalRotation);
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    /// <summary>
    /// Builds a fresh controller on each call, so tests may alter the result freely. Idle has two
    /// separate transitions to Walk, and either condition is enough to take one. Apart from the way
    /// out of Jump they have no exit time and no duration, so a met condition switches state within
    /// one frame.
    /// </summary>
    private static (AnimatorController Controller, AnimatorControllerLayer Layer) Locomotion()
    {
        var c = new AnimatorController("Locomotion");
        c.AddParameter("Walking", AnimatorParameterType.Bool);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Mode", AnimatorParameterType.Int);
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Yaw("idle", 0));
        var walk = layer.AddState("Walk", Yaw("walk", 90));
        var jump = layer.AddState("Jump", Yaw("jump", 45, length: 1, loop: false));
        var mode = layer.AddState("Mode2", Yaw("mode", 10));
        idle.AddTransition(walk, duration: 0).AddCondition(AnimatorConditionMode.If, 0, "Walking");
        idle.AddTransition(walk, duration: 0).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
        idle.AddTransition(mode, duration: 0).AddCondition(AnimatorConditionMode.Equals, 2, "Mode");
        layer.AddAnyStateTransition(jump, duration: 0).AddCondition(AnimatorConditionMode.If, 0, "Jump");
        // Jump leaves by time alone: its clip lasts 1 s, so it goes back to Idle once 0.9 s have
        // played.
        jump.AddTransition(idle, duration: 0, hasExitTime: true, exitTime: 0.9f);
        foreach (var s in layer.States)
        {
            s.AddBehaviour<StateEnterObserver>();
        }
        return (c, layer);
    }

    /// <summary>
    /// Jump is entered in the first counted frame. After 9 frames it has played about 0.8 s, short
    /// of the 0.9 exit, and after 11 it is past it. The 25-frame row would show Jump again if the
    /// trigger stayed set, since its transition starts from any state.
    /// </summary>
    public static TheoryData<string, Action<Animator>, int, string> TransitionCases => new()
    {
        // case, what is set, frames of 0.1 s, state after
        { "bool condition", a => a.SetBool("Walking", true), 1, "Walk" },
        { "float above threshold", a => a.SetFloat("Speed", 0.6f), 1, "Walk" },
        { "float at threshold stays", a => a.SetFloat("Speed", 0.5f), 3, "Idle" },
        { "int equals", a => a.SetInteger("Mode", 2), 1, "Mode2" },
        { "int differs stays", a => a.SetInteger("Mode", 3), 3, "Idle" },
        { "trigger", a => a.SetTrigger("Jump"), 1, "Jump" },
        { "before exit time", a => a.SetTrigger("Jump"), 9, "Jump" },
        { "at exit time", a => a.SetTrigger("Jump"), 11, "Idle" },
        { "trigger is used up", a => a.SetTrigger("Jump"), 25, "Idle" },
        { "nothing set", _ => { }, 5, "Idle" },
    };

    [Theory]
    [MemberData(nameof(TransitionCases))]
    public void Transitions_follow_conditions_and_exit_time(string _, Action<Animator> set, int frames, string expected)
    {
        m_Animator.RuntimeController = Locomotion().Controller;
        // One frame runs before the values are set, so the controller is already in Idle when the
        // condition is met.
        m_Host.Step();
        set(m_Animator);
        m_Host.Step(frames);
        Assert.Equal(expected, m_Animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    public static TheoryData<int, float> CrossFadeCases => new()
    {
        // frames of 0.1 s into a 1 s cross-fade from 0 to 90 degrees, expected yaw
        { 0, 0 }, { 1, 9 }, { 5, 45 }, { 9, 81 }, { 10, 90 }, { 12, 90 },
    };

    [Theory]
    [MemberData(nameof(CrossFadeCases))]
    public void Cross_fade_weights_grow_with_time_over_the_duration(int frames, float expectedYaw)
    {
        var (controller, layer) = Locomotion();
        // Adds a slow route from Idle to Walk beside the instant ones. Speed below -1 opens only
        // this one, as the instant route needs Speed above 0.5.
        layer.States[0].AddTransition(layer.States[1], duration: 1f).AddCondition(AnimatorConditionMode.Less, -1, "Speed");
        m_Animator.RuntimeController = controller;
        m_Host.Step();
        m_Animator.SetFloat("Speed", -2);
        // The extra frame is the one that takes the transition, at weight 0. Each later frame adds
        // 0.1 of the 1 s duration, so 5 frames give half of 90 degrees, 45.
        m_Host.Step(1 + frames);
        // weighted blends are normalised sums, within a degree of the spherical path
        Assert.InRange(PartYaw(), expectedYaw - 1, expectedYaw + 1);
        Assert.Equal(frames < 10, m_Animator.IsInTransition(0));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, 60f)]
    public void Override_layer_blends_over_the_base_by_its_weight(float weight, float expectedYaw)
    {
        // The base layer rests in Idle at 0 degrees and the upper layer holds 60, so a weight of
        // 0.5 must give 30.
        var (controller, _) = Locomotion();
        var upper = controller.AddLayer("Upper", weight);
        upper.AddState("Wave", Yaw("wave", 60));
        m_Animator.RuntimeController = controller;
        m_Host.Step();
        Assert.Equal(expectedYaw, PartYaw(), 1);
    }

    [Fact]
    public void Override_swap_keeps_parameters_state_and_time_and_plays_the_new_clip()
    {
        var (controller, _) = Locomotion();
        m_Animator.RuntimeController = controller;
        m_Host.Step();
        m_Animator.SetBool("Walking", true);
        // Speed stays below the 0.5 threshold, so it opens no transition and serves only as a
        // value that must survive the swap.
        m_Animator.SetFloat("Speed", 0.3f);
        m_Host.Step(4);
        var before = m_Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(90, PartYaw(), 1);

        // The override is keyed by the name of the clip it replaces, not by the state. It wraps
        // the same controller instance, which is what lets the running state carry on.
        var overrides = new AnimatorOverrideController(controller) { ["walk"] = Yaw("sneak", 30) };
        m_Animator.RuntimeController = overrides;
        m_Host.Step();

        var after = m_Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Walk", after.Name);
        // Exactly one frame has passed: 0.1 s of a 1 s clip. A restart would have put the time
        // back near zero. Both clips have the same length, so the normalised times compare
        // directly.
        Assert.Equal(before.NormalizedTime + 0.1f, after.NormalizedTime, 3);
        Assert.True(m_Animator.GetBool("Walking"));
        Assert.Equal(0.3f, m_Animator.GetFloat("Speed"));
        Assert.Equal(30, PartYaw(), 1);

        // A change to the override while it plays shows in the next frame, still without a reset.
        overrides["walk"] = Yaw("stride", 70);
        m_Host.Step();
        Assert.Equal(70, PartYaw(), 1);
        Assert.Equal("Walk", m_Animator.GetCurrentAnimatorStateInfo(0).Name);

        // Another controller altogether starts afresh.
        m_Animator.RuntimeController = Locomotion().Controller;
        m_Host.Step();
        Assert.Equal("Idle", m_Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(m_Animator.GetBool("Walking"));
    }

    [Fact]
    public void Override_of_a_clip_the_controller_does_not_name_is_refused()
    {
        var overrides = new AnimatorOverrideController(Locomotion().Controller);
        // The setter itself throws, so a misspelt clip name shows up when the override is filled
        // and not during playback.
        Assert.Throws<ArgumentException>(() => overrides["nonesuch"] = Yaw("x", 1));
    }

    [Fact]
    public void State_enter_notifications_arrive_in_order_with_their_layers()
    {
        var (controller, _) = Locomotion();
        var upper = controller.AddLayer("Upper", 1);
        upper.AddState("NoMotion").AddBehaviour<StateEnterObserver>();
        upper.AddState("Dance", Yaw("dance", 5, length: 0.5f, loop: false)).AddBehaviour<StateEnterObserver>();
        // Dance lasts 0.5 s and leaves at its full length, so five frames after it starts it
        // returns to NoMotion.
        upper.States[1].AddTransition(upper.States[0], duration: 0, hasExitTime: true, exitTime: 1);
        m_Animator.RuntimeController = controller;
        var seen = new List<string>();
        // Observers are fetched after the controller is assigned but before the first step, so
        // entering the default states is heard too.
        foreach (var observer in m_Animator.GetBehaviours<StateEnterObserver>())
        {
            observer.Entered += (state, layer) => seen.Add($"{state}@{layer}");
        }

        m_Host.Step();
        m_Animator.SetTrigger("Jump");
        m_Host.Step();
        m_Animator.Play("Dance", 1);
        // Six frames are enough for Dance to finish but leave Jump at about 0.6, before its 0.9
        // exit. Base therefore adds no second "Idle@0" to the list.
        m_Host.Step(6);

        Assert.Equal(new[] { "Idle@0", "NoMotion@1", "Jump@0", "Dance@1", "NoMotion@1" }, seen);
    }

    [Fact]
    public void Play_of_an_unknown_state_changes_nothing()
    {
        m_Animator.RuntimeController = Locomotion().Controller;
        m_Host.Step();
        m_Animator.Play("Walk");
        m_Host.Step(2);
        var before = m_Animator.GetCurrentAnimatorStateInfo(0);

        // Both a missing state name and a layer index that does not exist must leave playback
        // alone: Walk simply advances by one frame, and the name is reported in the log.
        m_Animator.Play("NoSuchState");
        m_Animator.Play("Walk", layer: 7);
        m_Host.Step();

        var after = m_Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Walk", after.Name);
        Assert.Equal(before.NormalizedTime + 0.1f, after.NormalizedTime, 3);
        Assert.Contains(m_Log.Entries, e => e.Message.Contains("NoSuchState"));
    }

    /// <summary>
    /// Clip events reach these methods by name. Footstep is private and takes the event's string,
    /// while Boom is public, takes nothing and throws.
    /// </summary>
    public sealed class EventReceiver : Behaviour
    {
        public readonly List<string> Calls = new();

        private void Footstep(string foot) => Calls.Add(foot);

        public void Boom() => throw new InvalidOperationException("receiver failed");
    }

    /// <summary>
    /// With 0.75 s frames, the first covers L at 0.1 and the second covers R at 0.9 and then L at
    /// 1.1. A single 1.5 s frame has to deliver all three in that order.
    /// </summary>
    public static TheoryData<float, string[]> LoopEventCases => new()
    {
        // frame length, events in the first 1.5 s of a 1 s loop with events at 0.1 "L" and 0.9 "R"
        { 0.3f, new[] { "L", "R", "L" } },
        { 0.75f, new[] { "L", "R", "L" } },
        { 1.5f, new[] { "L", "R", "L" } },
    };

    [Theory]
    [MemberData(nameof(LoopEventCases))]
    public void Events_fire_once_per_pass_across_loop_boundaries(float frameSeconds, string[] expected)
    {
        var receiver = m_Object.AddComponent<EventReceiver>();
        var walk = Yaw("walk", 0);
        // The later event is added first, so the expected order holds only if events fire by time
        // and not by order of adding.
        walk.AddEvent(new AnimationEvent(0.9f, "Footstep", "R"));
        walk.AddEvent(new AnimationEvent(0.1f, "Footstep", "L"));
        var c = new AnimatorController("Walker");
        c.AddLayer("Base").AddState("Walk", walk);
        m_Animator.RuntimeController = c;
        // A tiny first frame starts the state without reaching the event at 0.1, so the measured
        // frames begin almost at zero.
        m_Host.FrameLength = TimeSpan.FromSeconds(0.0001);
        m_Host.Step();
        m_Host.FrameLength = TimeSpan.FromSeconds(frameSeconds);
        // Rounding keeps a quotient that lands just under a whole number, such as 1.5 / 0.3, from
        // losing a frame in the cast.
        m_Host.Step((int)MathF.Round(1.5f / frameSeconds));

        Assert.Equal(expected, receiver.Calls);
    }

    [Fact]
    public void Event_receiver_exception_is_logged_not_thrown()
    {
        m_Object.AddComponent<EventReceiver>();
        var clip = Yaw("boom", 0, loop: false);
        clip.AddEvent(new AnimationEvent(0.05f, "Boom"));
        // Shares its time with the throwing event, so its warning also shows that the exception
        // did not stop the remaining events.
        clip.AddEvent(new AnimationEvent(0.05f, "Missing"));
        var c = new AnimatorController("Boomer");
        c.AddLayer("Base").AddState("Boom", clip);
        m_Animator.RuntimeController = c;

        m_Host.Step(2);

        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("receiver failed"));
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Missing'"));
    }

    [Fact]
    public void Blend_tree_mixes_the_two_clips_around_the_parameter()
    {
        var c = new AnimatorController("Tree");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        // Children are added out of threshold order on purpose. Speed 0.25 lies midway between
        // stand at 0 and walk at 0.5, giving 20 degrees; 0.75 gives 60, and 2 is held at the last
        // child's 80.
        var tree = new BlendTree1D("Speed").AddChild(1, Yaw("run", 80)).AddChild(0, Yaw("stand", 0)).AddChild(0.5f, Yaw("walk", 40));
        c.AddLayer("Base").AddState("Move", tree);
        m_Animator.RuntimeController = c;
        foreach (var (speed, yaw) in new[] { (0f, 0f), (0.25f, 20f), (0.75f, 60f), (2f, 80f) })
        {
            m_Animator.SetFloat("Speed", speed);
            m_Host.Step();
            Assert.Equal(yaw, PartYaw(), 1);
        }
    }

    [Fact]
    public void Damped_float_approaches_its_target_without_overshoot()
    {
        m_Animator.RuntimeController = Locomotion().Controller;
        var values = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // The host is not stepped in this loop: the call itself moves the value, using the
            // damping time of 0.1 s and the 1/60 s passed in.
            m_Animator.SetFloat("Speed", 1, 0.1f, 1 / 60f);
            values.Add(m_Animator.GetFloat("Speed"));
        }
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1));
        // Six calls cover 0.1 s, one damping time, so the value must be well on its way but not
        // there. Sixty calls cover 1 s and must end within 0.01 of the target.
        Assert.InRange(values[5], 0.2f, 0.8f);
        Assert.InRange(values[^1], 0.99f, 1f);
    }

    [Fact]
    public void State_speed_and_speed_parameter_scale_normalised_time()
    {
        var c = new AnimatorController("Speedy");
        c.AddParameter("AnimationSpeed", AnimatorParameterType.Float, defaultFloat: 1);
        var state = c.AddLayer("Base").AddState("Motion", Yaw("m", 0, length: 2));
        state.Speed = 2;
        state.SpeedParameter = "AnimationSpeed";
        m_Animator.RuntimeController = c;
        m_Host.Step(5);
        // Five frames are 0.5 s; times speed 2 and parameter 1, over a length of 2 s, that is 0.5.
        // The factors multiply, so setting the parameter to 0 freezes the time whatever Speed is.
        Assert.Equal(0.5f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        m_Animator.SetFloat("AnimationSpeed", 0);
        m_Host.Step(5);
        Assert.Equal(0.5f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }
}

/// <summary>
/// Checks the order within one frame: scripts see the old pose in Update and the new one in
/// LateUpdate, which code that adjusts bones after animation relies on.
/// </summary>
public sealed class AnimatorPoseTimingTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    public sealed class LateReader : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, since both callbacks read it without a null check.
        /// </summary>
        public Transform? Bone;
        public Quaternion SeenInUpdate;
        public Quaternion SeenInLateUpdate;

        protected override void Update() => SeenInUpdate = Bone!.LocalRotation;
        protected override void LateUpdate() => SeenInLateUpdate = Bone!.LocalRotation;
    }

    [Fact]
    public void The_humanoid_pose_is_written_after_Update_and_before_LateUpdate()
    {
        var (root, map) = new SyntheticSkeleton().Build("avatar");
        var avatar = HumanoidAvatar.Build(root.Transform, map);
        var clip = new AnimationClip("raise", 1, isLooping: true);
        // the left arm straight up in the normalised space: +X turned onto +Y
        clip.SetBoneCurve(HumanoidBone.LeftUpperArm, new RotationCurve(new[] { 0f },
            new[] { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) }));
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("Raise", clip);
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        animator.RuntimeController = controller;
        var arm = avatar.GetBoneTransform(HumanoidBone.LeftUpperArm)!;
        var reader = root.AddComponent<LateReader>();
        reader.Bone = arm;
        // Taken before any frame runs, so it is the unanimated rotation that Update should still
        // see.
        var rest = arm.LocalRotation;

        m_Host.Step();

        Assert.Equal(rest, reader.SeenInUpdate);
        Assert.NotEqual(rest, reader.SeenInLateUpdate);
        // Measures the world direction from upper to lower arm instead of the local rotation,
        // because the clip's rotation is given in normalised space and the bone's own axes may
        // differ.
        var direction = Vector3.Normalize(avatar.GetBoneTransform(HumanoidBone.LeftLowerArm)!.Position - arm.Position);
        Assert.True(direction.Y > 0.99f, $"arm points {direction}");
    }
}
