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
            var n = i;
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
}
