/*
 * Runs a controller's state machines and writes the resulting pose. Setting RuntimeController
 * calls Bind, which builds the parameters, behaviours and one LayerRun per layer. Each Advance
 * then steps every layer, samples the layers into poses, merges them in order into m_Final, writes
 * that to the avatar and the tracks, fires clip events and lastly delivers state notifications.
 * State times are normalised: 1 is one pass through the clip, and the whole part counts loops.
 * Enter and exit calls are queued in m_Notifications, so they never run in the middle of a step.
 */
using System.Numerics;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object: parameters, layers with override blending,
/// states with clips or 1D blend trees, transitions with cross-fades, animation events and state behaviours.
/// The pose is written once per frame in the engine's animation stage, before LateUpdate, so LateUpdate code
/// (look-at, spring bones) sees and may adjust the animated pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, ParameterValue> m_Parameters = new();
    private readonly List<LayerRun> m_Layers = new();
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> m_Behaviours = new();
    private readonly List<(bool Enter, StateMachineBehaviour[] Targets, AnimatorStateInfo Info, int Layer)> m_Notifications = new();
    /// <summary>
    /// Filled on the first write to a path and kept when the controller changes, so the rest values
    /// stay those from before this animator first wrote the target. A path that found no transform
    /// is remembered too and not searched again.
    /// </summary>
    private readonly Dictionary<string, TrackBinding> m_Tracks = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    private readonly AnimationPose m_Final = new();
    /// <summary>
    /// Scratch space that each TreeWeights call overwrites.
    /// </summary>
    private readonly float[] m_TreeWeights = new float[64];
    private RuntimeAnimatorController? m_Controller;

    public HumanoidAvatar? Avatar { get; set; }

    public bool IsHuman => Avatar is not null;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>The controller played. Switching to one over the same controller (an override) keeps parameters and states.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => m_Controller;
        set
        {
            // Two runtime controllers over the same underlying controller share their state and
            // parameter objects, so the running layers stay valid. Only clip resolution changes,
            // and normalised times carry over to clips of another length.
            var keep = value is not null && m_Controller is not null && ReferenceEquals(value.Controller, m_Controller.Controller);
            m_Controller = value;
            if (!keep)
            {
                Bind();
            }
        }
    }

    public int LayerCount => m_Layers.Count;

    public Transform? GetBoneTransform(HumanoidBone bone) => Avatar?.GetBoneTransform(bone);

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a steps over UTF-16 characters: XOR first, then multiply. It needs unchecked
            // because the start value does not fit an int and the product must wrap. Lookups by
            // name compare the result with the NameHash of parameters and states, so both must be
            // computed alike.
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619;
            }
            return hash;
        }
    }

    // ---- parameters

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    /// <summary>
    /// A missing parameter or one of another type reads as 0, with a single warning. The getters
    /// pass no name, so the warning for a missing one shows the hash.
    /// </summary>
    public float GetFloat(int hash) => Find(hash, AnimatorParameterType.Float, null)?.Float ?? 0;
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int hash) => Find(hash, AnimatorParameterType.Int, null)?.Int ?? 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int hash) => Find(hash, AnimatorParameterType.Bool, null)?.Bool ?? false;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);

    /// <summary>Moves a float toward a value, critically damped over about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloat(StringToHash(name), value, dampTime, deltaTime, name);

    public void SetFloat(int hash, float value, float dampTime, float deltaTime) =>
        SetFloat(hash, value, dampTime, deltaTime, null);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int hash) => SetTrigger(hash, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int hash) => ResetTrigger(hash, null);

    private void SetFloat(int hash, float value, string? name)
    {
        if (Find(hash, AnimatorParameterType.Float, name) is { } p && float.IsFinite(value))
        {
            p.Float = value;
            // A direct set also stops the damped motion, so a later damped call starts from rest.
            p.Velocity = 0;
        }
    }

    private void SetFloat(int hash, float value, float dampTime, float deltaTime, string? name)
    {
        if (Find(hash, AnimatorParameterType.Float, name) is not { } p || !float.IsFinite(value))
        {
            return;
        }
        // Written as negated comparisons so that NaN lands here as well. Without damping the value
        // jumps to the target; with damping but no elapsed time it stays where it is. The velocity
        // is dropped in both cases.
        if (!(dampTime > 0) || !(deltaTime > 0))
        {
            p.Float = deltaTime > 0 || dampTime <= 0 ? value : p.Float;
            p.Velocity = 0;
            return;
        }
        var omega = 2f / dampTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = p.Float - value;
        var temp = (p.Velocity + omega * change) * deltaTime;
        p.Velocity = (p.Velocity - omega * temp) * decay;
        p.Float = value + (change + temp) * decay;
    }

    private void SetInteger(int hash, int value, string? name)
    {
        if (Find(hash, AnimatorParameterType.Int, name) is { } p)
        {
            p.Int = value;
        }
    }

    private void SetBool(int hash, bool value, string? name)
    {
        if (Find(hash, AnimatorParameterType.Bool, name) is { } p)
        {
            p.Bool = value;
        }
    }

    private void SetTrigger(int hash, string? name)
    {
        if (Find(hash, AnimatorParameterType.Trigger, name) is { } p)
        {
            // Triggers share the Bool field. It stays set until a transition conditioned on it is
            // taken or ResetTrigger is called.
            p.Bool = true;
        }
    }

    private void ResetTrigger(int hash, string? name)
    {
        if (Find(hash, AnimatorParameterType.Trigger, name) is { } p)
        {
            p.Bool = false;
        }
    }

    private ParameterValue? Find(int hash, AnimatorParameterType type, string? name)
    {
        if (m_Parameters.TryGetValue(hash, out var p))
        {
            if (p.Parameter.Type == type)
            {
                return p;
            }
            WarnOnce($"parameter '{p.Parameter.Name}' is a {p.Parameter.Type}, not a {type}");
            return null;
        }
        // With no controller there are no parameters at all, so the miss is silent and code may
        // set parameters before a controller is assigned; those values are not kept.
        if (m_Controller is not null)
        {
            WarnOnce($"animator '{Name}' has no parameter '{name ?? hash.ToString()}'");
        }
        return null;
    }

    // ---- layers and states

    public string GetLayerName(int layer) => LayerAt(layer).Layer.Name;

    /// <summary>The index of a layer by name, or -1.</summary>
    public int GetLayerIndex(string name) => m_Layers.FindIndex(l => l.Layer.Name == name);

    public float GetLayerWeight(int layer) => LayerAt(layer).Weight;

    public void SetLayerWeight(int layer, float weight)
    {
        if (float.IsFinite(weight))
        {
            // Layer 0 stores its weight too, but Advance blends that layer at full strength
            // whatever is set here.
            LayerAt(layer).Weight = Math.Clamp(weight, 0, 1);
        }
    }

    public bool IsInTransition(int layer) => LayerAt(layer).Next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        LayerAt(layer).Current is { } run ? Info(run) : default;

    /// <summary>The state a layer is fading into, or the default info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        LayerAt(layer).Next is { } run ? Info(run) : default;

    /// <summary>
    /// Jumps to a state now, on the given layer or (with -1) on the first layer that has it. An unknown state
    /// changes nothing. Without a time, a state already playing goes on; another state starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float? normalizedTime = null)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(StringToHash(stateName), layer, normalizedTime, stateName);
    }

    public void Play(int stateHash, int layer = -1, float? normalizedTime = null) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float? normalizedTime, string? name)
    {
        LayerRun? target = null;
        AnimatorState? state = null;
        // An index past the last layer matches neither branch and ends in the warning below,
        // unlike the getters, which throw through LayerAt.
        if (layer >= 0 && layer < m_Layers.Count)
        {
            target = m_Layers[layer];
            state = target.Layer.FindState(hash);
        }
        else if (layer < 0)
        {
            foreach (var l in m_Layers)
            {
                if (l.Layer.FindState(hash) is { } s)
                {
                    (target, state) = (l, s);
                    break;
                }
            }
        }
        if (target is null || state is null)
        {
            WarnOnce($"animator '{Name}': no state '{name ?? hash.ToString()}' on layer {layer}; nothing played");
            return;
        }
        // Only a layer that is not fading is left alone here. During a fade, or when a time is
        // given, the state starts afresh even if it is the current one.
        if (normalizedTime is null && target.Next is null && ReferenceEquals(target.Current?.State, state))
        {
            return;
        }
        // The state being faded in has already had its enter call queued, so it needs an exit of
        // its own to keep the calls paired.
        if (target.Next is { } next)
        {
            Notify(false, next, target.Index);
            target.Next = null;
        }
        if (target.Current is { } old)
        {
            Notify(false, old, target.Index);
        }
        // A time that is not finite counts as 0.
        target.Current = new StateRun(state, normalizedTime is { } t && float.IsFinite(t) ? t : 0);
        Notify(true, target.Current, target.Index);
    }

    /// <summary>The behaviours of type T attached to the controller's states, as this animator's own instances.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour =>
        m_Behaviours.Values.SelectMany(b => b).OfType<T>().ToArray();

    // ---- the frame

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    protected override void OnDestroy() => AnimationSystem.Remove(this);

    /// <summary>Advances the animator by a time step and writes the pose (the engine calls this once per frame).</summary>
    public void Advance(float deltaTime)
    {
        // A rejected step moves nothing and writes no pose, but calls queued by Play or Bind are
        // still delivered.
        if (m_Controller is null || !float.IsFinite(deltaTime) || deltaTime < 0)
        {
            FlushNotifications();
            return;
        }
        // Layers step in index order and share the parameters. A trigger consumed by one layer is
        // already cleared when the next layer tests its transitions in the same frame.
        foreach (var layer in m_Layers)
        {
            Step(layer, deltaTime);
        }
        // Sampling starts only after all layers have stepped. The merge order matters, since each
        // layer overrides those before it.
        m_Final.Clear();
        foreach (var layer in m_Layers)
        {
            SampleLayer(layer);
            m_Final.OverrideWith(layer.Pose, layer.Index == 0 ? 1 : layer.Weight);
        }
        Avatar?.ApplyPose(m_Final);
        WriteTracks();
        // Events come after the pose is written, so their receivers see this frame's transforms.
        foreach (var layer in m_Layers)
        {
            FireEvents(layer);
        }
        FlushNotifications();
    }

    private void Step(LayerRun layer, float dt)
    {
        if (layer.Current is not { } current)
        {
            return;
        }
        AdvanceRun(current, dt);
        if (layer.Next is { } next)
        {
            AdvanceRun(next, dt);
            layer.Elapsed += dt;
            // The fade is over: the incoming state becomes current and keeps the time it gained
            // while fading. The method returns either way, so no other transition is considered
            // during a fade or in the frame that ends it.
            if (layer.Elapsed >= layer.Duration)
            {
                Notify(false, current, layer.Index);
                layer.Current = next;
                layer.Next = null;
            }
            return;
        }
        // Any-state transitions take precedence over the current state's own.
        var taken = Choose(layer.Layer.AnyStateTransitions, current, anyState: true)
            ?? Choose(current.State.Transitions, current, anyState: false);
        if (taken is null)
        {
            return;
        }
        // Only the transition actually taken uses up its triggers; one that was tested and refused
        // leaves them set.
        foreach (var c in taken.Conditions)
        {
            if (c.Parameter.Type == AnimatorParameterType.Trigger)
            {
                m_Parameters[c.Parameter.NameHash].Bool = false;
            }
        }
        var run = new StateRun(taken.Destination, 0);
        // The enter call is queued when the fade begins and the old state's exit when it ends.
        // With no duration both are queued here, enter before exit, whereas Play queues exits
        // first.
        Notify(true, run, layer.Index);
        if (taken.Duration <= 0)
        {
            Notify(false, current, layer.Index);
            layer.Current = run;
        }
        else
        {
            layer.Next = run;
            layer.Elapsed = 0;
            // Next is only ever set together with a duration above 0, which SampleLayer relies on
            // when it divides by it.
            layer.Duration = taken.Duration;
        }
    }

    /// <summary>
    /// Returns the first transition that passes, so list order is priority. It tests against the
    /// time the state has just been advanced to.
    /// </summary>
    private AnimatorStateTransition? Choose(IReadOnlyList<AnimatorStateTransition> transitions, StateRun current, bool anyState)
    {
        foreach (var t in transitions)
        {
            // With neither an exit time nor a condition, nothing could ever trigger the
            // transition, so it is passed over rather than taken at once.
            if (!t.HasExitTime && t.Conditions.Count == 0)
            {
                continue;
            }
            if (anyState && !t.CanTransitionToSelf && ReferenceEquals(t.Destination, current.State))
            {
                continue;
            }
            if (t.HasExitTime && !ExitReached(current.Previous, current.Time, t.ExitTime))
            {
                continue;
            }
            // All is true for an empty list, so a transition with only an exit time passes here.
            if (t.Conditions.All(Holds))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Tells whether playback has reached the exit point, with times in loops. From 1 upward it is
    /// a single point, true from then on. Below 1, with exitTime 0.75: moving from 1.5 to 1.8
    /// passes because the fraction is 0.8; from 1.7 to 2.1 passes because a loop boundary was
    /// crossed; from 2.0 to 2.1 does not. The first test keeps it false until 0.75 is reached at
    /// all.
    /// </summary>
    private static bool ExitReached(double previous, double now, float exitTime)
    {
        if (exitTime >= 1)
        {
            return now >= exitTime;
        }
        // below 1 the exit comes round on every loop
        return now >= exitTime && (now - Math.Floor(now) >= exitTime || Math.Floor(now) > Math.Floor(Math.Max(previous, 0)));
    }

    private bool Holds(AnimatorCondition c)
    {
        // Every parameter a condition names must be among the controller's own, as the indexer
        // throws on a missing key.
        var p = m_Parameters[c.Parameter.NameHash];
        var number = p.Parameter.Type == AnimatorParameterType.Int ? p.Int : p.Float;
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Bool,
            AnimatorConditionMode.IfNot => !p.Bool,
            AnimatorConditionMode.Greater => number > c.Threshold,
            AnimatorConditionMode.Less => number < c.Threshold,
            AnimatorConditionMode.Equals => p.Int == (int)c.Threshold,
            AnimatorConditionMode.NotEqual => p.Int != (int)c.Threshold,
            _ => false,
        };
    }

    private void AdvanceRun(StateRun run, float dt)
    {
        // Kept for ExitReached, which compares the two times to notice a loop boundary crossed
        // within one step.
        run.Previous = run.Time;
        var speed = run.State.Speed;
        if (run.State.SpeedParameter is { } sp && m_Parameters.TryGetValue(StringToHash(sp), out var p)
            && p.Parameter.Type == AnimatorParameterType.Float)
        {
            speed *= p.Float;
        }
        // Converts seconds to loops: 0.5 s at speed 2 on a 4 s clip adds 0.25. The time is not
        // wrapped, and a negative speed moves it backward.
        run.Time += dt * speed / LengthOf(run.State);
    }

    private float LengthOf(AnimatorState state)
    {
        float length;
        if (state.Clip is { } clip)
        {
            length = Resolve(clip).Length;
        }
        else if (state.BlendTree is { } tree && tree.Children.Count > 0)
        {
            // A tree's length is the weighted mean of its clips: 1 s and 2 s at weights 0.25 and
            // 0.75 give 1.75 s. It shifts as the parameter moves, while the normalised time stays
            // continuous.
            var weights = TreeWeights(tree);
            length = 0;
            for (var i = 0; i < tree.Children.Count; i++)
            {
                length += weights[i] * Resolve(tree.Children[i].Clip).Length;
            }
        }
        else
        {
            length = 1;
        }
        // An empty state or a clip of almost no length counts as one second, so AdvanceRun never
        // divides by zero.
        return length > 1e-6f ? length : 1;
    }

    /// <summary>
    /// Returns a view of m_TreeWeights, valid only until the next call; copy it before running
    /// anything that may ask for weights again. A missing or non-float parameter counts as 0.
    /// </summary>
    private Span<float> TreeWeights(BlendTree1D tree)
    {
        var n = Math.Min(tree.Children.Count, m_TreeWeights.Length);
        var span = m_TreeWeights.AsSpan(0, n);
        var value = m_Parameters.TryGetValue(StringToHash(tree.Parameter), out var p) && p.Parameter.Type == AnimatorParameterType.Float
            ? p.Float : 0;
        tree.Weights(value, span);
        return span;
    }

    private void SampleLayer(LayerRun layer)
    {
        layer.Pose.Clear();
        if (layer.Current is not { } current)
        {
            return;
        }
        // Fade progress: 0.1 s into a 0.4 s fade gives 0.25, so the current state is added at 0.75
        // and the next at 0.25.
        var p = layer.Next is null ? 0 : Math.Clamp(layer.Elapsed / layer.Duration, 0, 1);
        SampleRun(current, 1 - p, layer.Pose);
        if (layer.Next is { } next)
        {
            SampleRun(next, p, layer.Pose);
        }
    }

    private void SampleRun(StateRun run, float weight, AnimationPose into)
    {
        if (weight <= 0)
        {
            return;
        }
        if (run.State.Clip is { } clip)
        {
            var c = Resolve(clip);
            into.Add(c, c.ClipTime(run.Time * c.Length), weight);
        }
        else if (run.State.BlendTree is { } tree)
        {
            var weights = TreeWeights(tree);
            for (var i = 0; i < weights.Length; i++)
            {
                if (weights[i] > 0)
                {
                    var c = Resolve(tree.Children[i].Clip);
                    // All children are read at the same normalised time, each scaled by its own
                    // length, so clips of different lengths stay in phase.
                    into.Add(c, c.ClipTime(run.Time * c.Length), weight * weights[i]);
                }
            }
        }
    }

    private void FireEvents(LayerRun layer)
    {
        if (layer.Current is { } current)
        {
            FireEvents(current);
        }
        if (layer.Next is { } next)
        {
            FireEvents(next);
        }
    }

    private void FireEvents(StateRun run)
    {
        // a state's first frame includes its start time
        var from = run.FiredTo ?? run.Start - 1e-9;
        var to = run.Time;
        // Nothing fires while time stands still or runs backward. FiredTo keeps its furthest
        // point, so events are not sent again until playback passes it.
        if (to <= from)
        {
            return;
        }
        run.FiredTo = to;
        if (run.State.Clip is { } clip)
        {
            FireEvents(Resolve(clip), from, to);
        }
        else if (run.State.BlendTree is { } tree)
        {
            // Copied out of the shared buffer because a receiver may query this animator, for
            // example for state info, which recomputes weights in the same array.
            var weights = TreeWeights(tree).ToArray();
            for (var i = 0; i < weights.Length; i++)
            {
                if (weights[i] > 0)
                {
                    FireEvents(Resolve(tree.Children[i].Clip), from, to);
                }
            }
        }
    }

    /// <summary>Sends the clip's events between two normalised times.</summary>
    private void FireEvents(AnimationClip clip, double fromNormalised, double toNormalised)
    {
        if (clip.Events.Count == 0 || clip.Length <= 0)
        {
            return;
        }
        var length = clip.Length;
        var from = fromNormalised * length;
        var to = toNormalised * length;
        if (!clip.IsLooping)
        {
            // The state's time goes on growing after a non-looping clip has ended, so the range is
            // cut at the clip's end.
            to = Math.Min(to, length);
        }
        var due = new List<(double At, AnimationEvent Event)>();
        foreach (var e in clip.Events)
        {
            if (clip.IsLooping)
            {
                // every pass of the event's time between the two playheads, loop by loop
                var k = Math.Ceiling((from - e.Time) / length);
                // The range excludes its start and includes its end, so an event exactly at the
                // last playhead is not sent twice. Example: length 2, event at 0.5, range 1.8 to
                // 4.6. k starts at 1 and the event is due at 2.5 and 4.5. Had the range begun at
                // 2.5, this step would move k to 2 and leave only 4.5.
                if (e.Time + k * length <= from)
                {
                    k++;
                }
                for (var at = e.Time + k * length; at <= to; at += length)
                {
                    due.Add((at, e));
                }
            }
            else if (e.Time > from && e.Time <= to)
            {
                due.Add((e.Time, e));
            }
        }
        // Events were collected one by one with all their loops, so they are sorted into playback
        // order here. The sort is stable: events due at the same time keep the clip's order.
        foreach (var (_, e) in due.OrderBy(d => d.At))
        {
            AnimationEventDispatcher.Send(GameObject, clip, e);
        }
    }

    private AnimationClip Resolve(AnimationClip clip) => m_Controller?.ResolveClip(clip) ?? clip;

    private AnimatorStateInfo Info(StateRun run) =>
        new(run.State.Name, run.State.NameHash, (float)run.Time, LengthOf(run.State),
            run.State.Speed, run.State.Clip is { } c ? Resolve(c).IsLooping : run.State.BlendTree?.Children.FirstOrDefault().Clip?.IsLooping ?? false);

    private void Notify(bool enter, StateRun run, int layer)
    {
        if (m_Behaviours.TryGetValue(run.State, out var targets) && targets.Length > 0)
        {
            // Info is taken now, so the callback sees the state as it was at the change and not as
            // it is on delivery.
            m_Notifications.Add((enter, targets, Info(run), layer));
        }
    }

    private void FlushNotifications()
    {
        // A callback may call Play and queue more notifications. Each round works on a copy and
        // the loop repeats until the queue is empty, so those calls arrive in the same flush.
        while (m_Notifications.Count > 0)
        {
            var batch = m_Notifications.ToArray();
            m_Notifications.Clear();
            foreach (var (enter, targets, info, layer) in batch)
            {
                foreach (var b in targets)
                {
                    // Caught per behaviour, so one that throws does not keep the others from being
                    // called.
                    try
                    {
                        if (enter)
                        {
                            b.OnStateEnter(this, info, layer);
                        }
                        else
                        {
                            b.OnStateExit(this, info, layer);
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"{b.GetType().Name}.{(enter ? "OnStateEnter" : "OnStateExit")} on '{Name}'");
                    }
                }
            }
        }
    }

    private void WriteTracks()
    {
        foreach (var (path, value) in m_Final.Tracks)
        {
            if (!value.HasAny)
            {
                continue;
            }
            if (!m_Tracks.TryGetValue(path, out var binding))
            {
                // An empty path means the animator's own transform. Creating the binding records
                // the rest values, so it must happen before the writes below.
                var t = path.Length == 0 ? Transform : Transform.Find(path);
                m_Tracks[path] = binding = new TrackBinding(t);
            }
            if (binding.Target is not { } target || target.IsDestroyed)
            {
                continue;
            }
            if (value.PositionWeight > 0)
            {
                var v = value.PositionSum / value.PositionWeight;
                // Partial cover blends from the rest value, not from last frame's, so the result
                // does not drift: rest 0, value 4 and weight 0.25 give 1 every frame.
                target.LocalPosition = value.PositionWeight >= 1 ? v : Vector3.Lerp(binding.RestPosition, v, value.PositionWeight);
            }
            if (value.RotationWeight > 0)
            {
                var q = AnimationPose.ToRotation(value.RotationSum);
                target.LocalRotation = value.RotationWeight >= 1 ? q : Quaternion.Slerp(binding.RestRotation, q, value.RotationWeight);
            }
            if (value.ScaleWeight > 0)
            {
                var v = value.ScaleSum / value.ScaleWeight;
                target.LocalScale = value.ScaleWeight >= 1 ? v : Vector3.Lerp(binding.RestScale, v, value.ScaleWeight);
            }
        }
    }

    private void Bind()
    {
        // The order of the rebuild matters. Parameters come first because a state's info may need
        // blend weights, and behaviours come before the layers because Notify looks them up.
        // Everything from the old controller goes, including calls not yet delivered.
        m_Parameters.Clear();
        m_Layers.Clear();
        m_Behaviours.Clear();
        m_Notifications.Clear();
        if (m_Controller is null)
        {
            return;
        }
        var controller = m_Controller.Controller;
        foreach (var p in controller.Parameters)
        {
            m_Parameters[p.NameHash] = new ParameterValue(p);
        }
        foreach (var state in controller.Layers.SelectMany(l => l.States))
        {
            if (state.BehaviourFactories.Count > 0)
            {
                // The factories run once per Bind, so each animator owns its behaviour instances
                // and state kept in them is not shared.
                m_Behaviours[state] = state.BehaviourFactories.Select(f => f()).ToArray();
            }
        }
        for (var i = 0; i < controller.Layers.Count; i++)
        {
            var layer = controller.Layers[i];
            var run = new LayerRun(i, layer);
            if (layer.DefaultState is { } start)
            {
                run.Current = new StateRun(start, 0);
                // Only queued here; the enter call goes out with the next Advance.
                Notify(true, run.Current, i);
            }
            m_Layers.Add(run);
        }
    }

    private LayerRun LayerAt(int layer) =>
        layer >= 0 && layer < m_Layers.Count ? m_Layers[layer]
            : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animator '{Name}' has {m_Layers.Count} layers");

    private void WarnOnce(string message)
    {
        if (m_Warned.Add(message))
        {
            Log.Warning(message);
        }
    }

    private sealed class ParameterValue(AnimatorParameter parameter)
    {
        public AnimatorParameter Parameter { get; } = parameter;
        public float Float = parameter.DefaultFloat;
        public int Int = parameter.DefaultInt;
        public bool Bool = parameter.DefaultBool;
        public float Velocity;
    }

    private sealed class StateRun(AnimatorState state, double start)
    {
        public AnimatorState State { get; } = state;
        public double Start { get; } = start;
        public double Time = start;
        public double Previous = start;
        /// <summary>
        /// The normalised time up to which events have been sent, or null before the first send,
        /// when Start is used instead.
        /// </summary>
        public double? FiredTo;
    }

    private sealed class LayerRun(int index, AnimatorControllerLayer layer)
    {
        public int Index { get; } = index;
        public AnimatorControllerLayer Layer { get; } = layer;
        public float Weight = layer.DefaultWeight;
        public StateRun? Current;
        public StateRun? Next;
        /// <summary>
        /// Seconds into the fade and its full length; both matter only while Next is set.
        /// </summary>
        public float Elapsed;
        public float Duration;
        public AnimationPose Pose { get; } = new();
    }

    private sealed class TrackBinding(Transform? target)
    {
        public Transform? Target { get; } = target;
        public Vector3 RestPosition { get; } = target?.LocalPosition ?? Vector3.Zero;
        public Quaternion RestRotation { get; } = target?.LocalRotation ?? Quaternion.Identity;
        public Vector3 RestScale { get; } = target?.LocalScale ?? Vector3.One;
    }
}
