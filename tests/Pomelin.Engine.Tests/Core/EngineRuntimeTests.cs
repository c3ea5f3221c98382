/*
 * Checks how the static EngineRuntime.Current follows runtimes being made and disposed, and that a
 * disposed runtime refuses RunFrame. Because Current outlives a test, the constructor and Dispose
 * both reset static state, leaving nothing from one test to the next.
 */
namespace Pomelin.Engine.Tests.Core;

/// <summary>Runtimes side by side: making one leaves the others running, and disposing one ends only that one.</summary>
public sealed class EngineRuntimeTests : IDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(16);

    public EngineRuntimeTests() => StaticState.ResetAll();

    public void Dispose() => StaticState.ResetAll();

    [Fact]
    public void A_second_runtime_leaves_the_first_running_and_its_dispose_hands_back_to_the_first()
    {
        using var first = new EngineRuntime();
        using var second = new EngineRuntime();

        Assert.Same(second, EngineRuntime.Current);
        first.RunFrame(Frame);

        // The using declaration disposes this runtime again at the end of the test, so a repeated
        // Dispose must do no harm.
        second.Dispose();

        Assert.Same(first, EngineRuntime.Current);
        first.RunFrame(Frame);
        Assert.Throws<ObjectDisposedException>(() => second.RunFrame(Frame));
    }

    [Fact]
    public void Disposing_the_earlier_runtime_keeps_the_later_one_current_and_running()
    {
        var first = new EngineRuntime();
        using var second = new EngineRuntime();

        first.Dispose();

        Assert.Same(second, EngineRuntime.Current);
        second.RunFrame(Frame);
        Assert.Throws<ObjectDisposedException>(() => first.RunFrame(Frame));
        second.Dispose();
        // The first runtime is already disposed, so there is nothing to fall back to.
        Assert.Null(EngineRuntime.Current);
    }
}
