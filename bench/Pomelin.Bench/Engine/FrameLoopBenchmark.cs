using BenchmarkDotNet.Attributes;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;

namespace Pomelin.Bench.Engine;

/// <summary>
/// One frame of the engine loop with 1,000 objects of one behaviour each, against a plain loop that calls the
/// same 1,000 Update methods. The Ratio column is the loop's overhead (goal: under 3x).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int ObjectCount = 1000;
    private HeadlessHost m_Host = null!;
    private readonly List<Spinner> m_Plain = new();

    public sealed class Spinner : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        public void PlainUpdate() => Update();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        for (var i = 0; i < ObjectCount; i++)
        {
            new GameObject("spinner " + i).AddComponent<Spinner>();
        }
        m_Host.Step();
        for (var i = 0; i < ObjectCount; i++)
        {
            m_Plain.Add(new Spinner());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var list = m_Plain;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].PlainUpdate();
        }
    }

    [Benchmark]
    public void EngineFrame() => m_Host.Step();
}
