/*
 * Checks which size changes are passed on to a motion's props, and by what factor. A recording
 * component takes the place of real props on the avatar, and the size controller reaches it
 * through the MotionBehaviour it is given. The test applies four size changes in a row and
 * compares the recorded factors.
 */
using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>The motion's props follow distance and spot sizes; the room size and the reset leave them alone.</summary>
public sealed class PropScaleTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly PlacementScene m_Scene;
    private readonly RecordingProps m_Props;

    public PropScaleTests()
    {
        Log.SetSinks(new CapturingLogSink());
        m_Scene = new PlacementScene(cameraPosition: new Vector3(0, 1.5f, 0), lookAt: new Vector3(0, 0, 2));
        m_Props = m_Scene.Avatar.AddComponent<RecordingProps>();
        var motion = m_Scene.Avatar.AddComponent<MotionBehaviour>();
        m_Host.Step(2);
        // The size controller exists only after the adjuster has started, so the motion can be
        // handed over only after the two frames above.
        m_Scene.SizeController.motionBehaviour = motion;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    [Fact]
    public void Props_are_scaled_by_the_ratio_of_the_new_size_to_the_old()
    {
        m_Scene.SizeController.ResizeDependOnPosition(new Vector3(0, 0, 2)); // 1 -> 4
        m_Scene.Adjuster.ResizeForPomelinSpot(0.3f, isSizeLock: false); // 0.4 -> 0.2 local scale
        // The reset and the room size do change the avatar's scale, but must leave no entry. The
        // count of two below would show one.
        m_Scene.Adjuster.InitializeAvatarSize();
        m_Scene.SizeController.ResizeAsStandingInTheRoom(1f);

        Assert.Equal(2, m_Props.Resizes.Count);
        Assert.Equal(4f, m_Props.Resizes[0], 4);
        Assert.Equal(0.5f, m_Props.Resizes[1], 4);
    }

    /// <summary>
    /// Keeps the resize factors in the order they arrive and ignores the other calls.
    /// </summary>
    private sealed class RecordingProps : Behaviour, IMotionProps
    {
        public List<float> Resizes { get; } = new();

        public void LoadMotionObjects(AssetBundle? bundle, Animator avatarAnimator) { }

        public void SetAnimationSpeed(float speed) { }

        public void Clear() { }

        public void MoveOutsideObjects(float yDegrees) { }

        public void ResizeOutsideObjects(float magnification) => Resizes.Add(magnification);
    }
}
