/*
 * Replaces the props and the jump with recorders: prop calls are kept as text in call order, and a
 * jump stays pending until the test completes Landing.
 */
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;

namespace Pomelin.Tests.Avatar.Motion;

/// <summary>Props as the player drives them: records each call.</summary>
public sealed class FakeMotionProps : Behaviour, IMotionProps
{
    public List<string> Calls { get; } = new();

    public void LoadMotionObjects(AssetBundle? bundle, Animator avatarAnimator) => Calls.Add("Load");

    public void SetAnimationSpeed(float speed) => Calls.Add($"Speed {speed}");

    public void Clear() => Calls.Add("Clear");

    public void MoveOutsideObjects(float yDegrees) => Calls.Add($"Move {yDegrees}");

    public void ResizeOutsideObjects(float magnification) => Calls.Add($"Resize {magnification}");
}

/// <summary>A jump that lands when the test says so.</summary>
public sealed class FakeJump : Behaviour, IMotionJump
{
    public TaskCompletionSource Landing { get; private set; } = new();

    public int Jumps { get; private set; }

    /// <summary>
    /// The token is ignored, so cancelling does not end the task. Landing is replaced on every
    /// call, and a test must therefore read it after the jump has begun; a source taken earlier
    /// completes nothing.
    /// </summary>
    public Task Jump(CancellationToken token)
    {
        Jumps++;
        Landing = new TaskCompletionSource();
        return Landing.Task;
    }
}
