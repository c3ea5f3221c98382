/*
 * Keeps the list of enabled animators and steps them from a single frame hook. The hook is made
 * when the first animator registers, and Add replaces hook and list together when it sees a
 * different runtime, so animators of an earlier runtime are no longer stepped. The registered
 * reset drops all three fields.
 */
namespace Pomelin.Engine.Animation;

/// <summary>Runs every enabled animator once per frame in the engine's animation stage (before LateUpdate).</summary>
internal static class AnimationSystem
{
    private static readonly List<Animator> s_Animators = new();
    private static EngineRuntime? s_Runtime;
    private static IDisposable? s_Hook;

    static AnimationSystem()
    {
        StaticState.Register(() =>
        {
            s_Animators.Clear();
            s_Hook?.Dispose();
            s_Hook = null;
            s_Runtime = null;
        });
    }

    public static void Add(Animator animator)
    {
        var runtime = EngineRuntime.Require();
        if (!ReferenceEquals(runtime, s_Runtime))
        {
            s_Hook?.Dispose();
            s_Animators.Clear();
            s_Runtime = runtime;
            s_Hook = runtime.AddHook(FrameStage.Animation, RunFrame);
        }
        if (!s_Animators.Contains(animator))
        {
            s_Animators.Add(animator);
        }
    }

    public static void Remove(Animator animator) => s_Animators.Remove(animator);

    private static void RunFrame()
    {
        // Iterates over a copy because callbacks inside Advance may enable or disable animators,
        // which edits the list. An animator disabled during the loop is still in the copy, hence
        // the check below.
        foreach (var animator in s_Animators.ToArray())
        {
            if (!animator.IsActiveAndEnabled)
            {
                continue;
            }
            var delta = animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            animator.Advance(delta);
        }
    }
}
