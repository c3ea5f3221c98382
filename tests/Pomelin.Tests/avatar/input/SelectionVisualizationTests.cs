/*
 * Tests the selection ring's size and its life as it is shown and hidden. Initialize supplies the
 * size and completes the Initialized task, which a ring shown earlier waits for; hiding the ring
 * ends that wait and reverses the sign of ResizeMagnification.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Input;

public sealed class SelectionVisualizationTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public SelectionVisualizationTests() => Log.SetSinks(new CapturingLogSink());

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    [Fact]
    public void The_ring_under_an_avatar_is_sized_against_the_avatars_scale()
    {
        var avatar = new GameObject("avatar");
        avatar.Transform.LocalScale = new Vector3(0.2f);
        var ringObject = new GameObject("ring");
        ringObject.Transform.SetParent(avatar.Transform, worldPositionStays: false);
        // Switched off before the component is added, so that the ring gets its size before it is
        // ever shown.
        ringObject.SetActive(false);
        var ring = ringObject.AddComponent<SelectionVisualization>();

        // The size is local, so the parent's scale is divided out: 0.012 / 0.2 = 0.06, and 0.06 x
        // 0.2 gives 0.012 in the world.
        ring.Initialize(0.012f / avatar.Transform.LocalScale.X);

        Assert.True(ring.IsInitialized);
        Assert.Equal(0.012f, ringObject.Transform.LossyScale.X, 5);
    }

    [Fact]
    public void A_ring_shown_before_its_size_waits_for_it_and_hiding_ends_the_wait_and_flips_the_pulse()
    {
        var ringObject = new GameObject("ring");
        ringObject.SetActive(false);
        var ring = ringObject.AddComponent<SelectionVisualization>();

        ringObject.SetActive(true);
        m_Host.Step(2);
        Assert.False(ring.Initialized.IsCompleted);
        ring.Initialize(0.06f);
        m_Host.Step(2);
        Assert.True(ring.Initialized.IsCompletedSuccessfully);

        ringObject.SetActive(false);
        // Each hide flips the sign: -0.15 after the first, 0.15 again after the second.
        Assert.Equal(-0.15f, ring.ResizeMagnification);
        ringObject.SetActive(true);
        ringObject.SetActive(false);
        m_Host.Step();
        Assert.True(ring.Initialized.IsCompleted);
        Assert.Equal(0.15f, ring.ResizeMagnification);
    }
}
