/*
 * Checks the order and lifetime of callbacks hooked into a frame stage. AddHook returns a handle
 * whose disposal removes the hook, and Step runs one frame, so each test compares what a list
 * collected frame by frame.
 */
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Core;

public class FrameHookTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Hooks_run_by_order_then_in_the_order_added_and_can_be_removed()
    {
        var ran = new List<int>();
        var handles = new List<IDisposable>();
        for (var i = 0; i < 40; i++)
        {
            // A for loop has one variable shared by its closures; without this copy every hook
            // would add 40.
            var n = i;
            // Even numbers get order 0 and odd ones order 1, so 0, 2, 4 up to 38 must run before
            // 1, 3, 5 up to 39.
            handles.Add(m_Host.Runtime.AddHook(FrameStage.Render, () => ran.Add(n), order: i % 2));
        }
        m_Host.Step();
        var evens = Enumerable.Range(0, 20).Select(i => i * 2);
        var odds = Enumerable.Range(0, 20).Select(i => i * 2 + 1);
        Assert.Equal(evens.Concat(odds), ran);

        ran.Clear();
        handles[0].Dispose();
        m_Host.Step();
        Assert.DoesNotContain(0, ran);
        Assert.Equal(39, ran.Count);
    }

    [Fact]
    public void Hooks_added_or_removed_while_hooks_run_count_from_the_next_frame()
    {
        var ran = new List<string>();
        IDisposable? late = null;
        IDisposable? removed = null;
        var adder = m_Host.Runtime.AddHook(FrameStage.Animation, () =>
        {
            ran.Add("adder");
            late ??= m_Host.Runtime.AddHook(FrameStage.Animation, () => ran.Add("late"));
            // The variable is still null when this hook is registered; the closure reads it when
            // the frame runs. In the first frame "removed" still runs after its disposal here.
            removed?.Dispose();
        });
        removed = m_Host.Runtime.AddHook(FrameStage.Animation, () => ran.Add("removed"));

        m_Host.Step();
        Assert.Equal(["adder", "removed"], ran);

        ran.Clear();
        m_Host.Step();
        Assert.Equal(["adder", "late"], ran);

        ran.Clear();
        adder.Dispose();
        late!.Dispose();
        m_Host.Step();
        Assert.Empty(ran);
    }
}
