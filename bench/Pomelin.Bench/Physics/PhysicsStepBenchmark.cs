/*
 * Times the same falling pile twice, once stepped through the engine's physics scene and once in a
 * Jitter2 world used directly. Each benchmark has its own setup and cleanup around every
 * iteration, because stepping moves the bodies and a settled pile would cost differently from a
 * falling one. Both setups take positions from Start and alternate spheres and boxes of equal
 * sizes, so a change to one scene must be repeated in the other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Physics;

namespace Pomelin.Bench.Physics;

/// <summary>
/// 1,000 physics steps of 50 bodies (spheres and boxes) falling onto a floor and piling up: through the engine
/// (transform sync, shape checks, contact and trigger notices around each step) against the same bodies in a
/// bare Jitter2 world. The Ratio column is the engine layer's overhead.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Bodies = 50;
    private const int Steps = 1000;
    private HeadlessHost? m_Host;
    private World? m_World;

    [IterationSetup(Target = nameof(EngineSteps))]
    public void SetupEngine()
    {
        m_Host = new HeadlessHost(20);
        var floor = new GameObject("floor");
        // Half the floor's thickness below zero, which puts its top surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (var i = 0; i < Bodies; i++)
        {
            var go = new GameObject("body " + i);
            go.Transform.Position = Start(i);
            if (i % 2 == 0)
            {
                go.AddComponent<SphereCollider>().Radius = 0.3f;
            }
            else
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            }
            go.AddComponent<Rigidbody>();
        }
        // This host step runs in setup, so its cost stays out of the measurement.
        m_Host.Step();
    }

    [IterationCleanup(Target = nameof(EngineSteps))]
    public void CleanupEngine() => m_Host?.Dispose();

    [IterationSetup(Target = nameof(BareJitterSteps))]
    public void SetupBare()
    {
        m_World = new World();
        var floor = m_World.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < Bodies; i++)
        {
            var body = m_World.CreateRigidBody();
            body.AddShape(i % 2 == 0 ? new SphereShape(0.3f) : new BoxShape(0.5f));
            var p = Start(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            // Comes after AddShape, which by default recomputes the mass from the shapes and would
            // replace this value.
            body.SetMassInertia(1);
        }
    }

    [IterationCleanup(Target = nameof(BareJitterSteps))]
    public void CleanupBare() => m_World?.Dispose();

    [Benchmark(Baseline = true)]
    public void BareJitterSteps()
    {
        for (var i = 0; i < Steps; i++)
        {
            // 1,000 steps of 0.02 s simulate 20 seconds, on the calling thread alone.
            m_World!.Step(0.02f, multiThread: false);
        }
    }

    [Benchmark]
    public void EngineSteps()
    {
        var scene = PhysicsScene.Current!;
        for (var i = 0; i < Steps; i++)
        {
            scene.Step();
        }
    }

    /// <summary>
    /// Layers of five, with odd layers shifted in z. The integer division picks the layer: body 7
    /// is in layer 1, column 2, and starts at (0, 1.9, 0.3). The spacing exceeds the largest body
    /// width, 0.6, so none overlap at the start.
    /// </summary>
    private static Vector3 Start(int i) => new((i % 5 - 2) * 0.8f, 1 + i / 5 * 0.9f, (i / 5 % 2) * 0.3f);
}
