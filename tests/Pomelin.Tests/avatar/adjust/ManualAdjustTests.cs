/*
 * Checks adjustment by hand from scripted touches to the avatar's scale, direction and selection
 * ring. A test sets the fingers in ScriptedTouches and steps the host by a frame, in which the
 * running adjustment reads them; touches stay in place until they are set again, so a further step
 * repeats them. Adjustment runs between EnableManualAdjust and DisableManualAdjust, whose option
 * chooses the parts that take part. Log sinks, input and screen size are set through static
 * classes, so the constructor installs them before the scene exists and Dispose resets static
 * state at the end.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>Hand adjustment: the pinch loop on a phone-sized screen, the selection ring, turning by finger, the spot lock.</summary>
public sealed class ManualAdjustTests : IDisposable
{
    /// <summary>
    /// The option's defaults switch on resizing, turning by finger and the selection image. The
    /// tests share this one instance and do not change it.
    /// </summary>
    private static readonly ManualAdjustOption AllParts = new();

    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly ScriptedTouches m_Touches = new();
    private readonly PlacementScene m_Scene;

    public ManualAdjustTests()
    {
        Log.SetSinks(new CapturingLogSink());
        InputState.Install(new ScriptedInputDevice(), m_Touches);
        // The pinch is measured against the screen's diagonal, about 2203 pixels here, so the
        // pixel distances in the tests depend on this size.
        Screen.SetSize(1080, 1920);
        m_Scene = new PlacementScene(cameraPosition: new Vector3(0, 1.5f, 0), lookAt: new Vector3(0, 0, 2));
        m_Host.Step(2);
    }

    public void Dispose()
    {
        // The host goes first, while the static state it runs on is still there. The reset then
        // keeps this test's input, screen size and log sinks from reaching the next one.
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    private AvatarSizeController Size => m_Scene.SizeController;

    /// <summary>
    /// Puts two fingers on one horizontal line, the given number of pixels apart, and runs one
    /// frame so that the adjustment sees them. The touches carry no movement of their own; a pinch
    /// shows in the distance between the positions.
    /// </summary>
    private void Fingers(float distance, TouchPhase phase)
    {
        m_Touches.Set(
            new Touch(0, new Vector2(100, 800), Vector2.Zero, phase),
            new Touch(1, new Vector2(100 + distance, 800), Vector2.Zero, phase));
        m_Host.Step(1);
    }

    /// <summary>
    /// The gestures ask for the interface and not for the class, so the size controller must be the
    /// component they find. Switching it on and off through the interface has to show in the
    /// adjuster's own state.
    /// </summary>
    [Fact]
    public void The_gestures_find_the_hand_adjustment_on_the_adjusters_object()
    {
        var adjustment = m_Scene.Avatar.GetComponent<IAvatarManualAdjustment>();

        Assert.Same(Size, adjustment);
        adjustment!.EnableManualAdjust(AllParts);
        Assert.True(m_Scene.Adjuster.IsManualAdjusting);
        adjustment.DisableManualAdjust(AllParts);
        Assert.False(m_Scene.Adjuster.IsManualAdjusting);
    }

    [Fact]
    public void Widening_two_fingers_by_220_pixels_adds_0_6_and_lifting_a_finger_does_not_jump()
    {
        // The fingers are down before adjustment begins, so 500 pixels is the starting distance
        // and the move to 720 counts as 220.
        Fingers(500, TouchPhase.Began);
        m_Scene.Adjuster.EnableManualAdjust(AllParts);

        Fingers(720, TouchPhase.Moved);
        // 220 pixels are a tenth of the diagonal, and a whole diagonal is worth 6, so the
        // magnification goes from 1 to 1.6.
        Assert.Equal(1.6f, Size.Magnification, 2);
        Assert.Equal(0.16f, m_Scene.Avatar.Transform.LocalScale.X, 3);

        // One finger up, then down again far away: the new distance is only a new start.
        m_Touches.Set(new Touch(0, new Vector2(100, 800), Vector2.Zero, TouchPhase.Stationary));
        m_Host.Step(1);
        // Taken as a pinch from 720, this distance of 200 would shrink the avatar by about 1.4. A
        // finger that comes back must set a new start instead.
        Fingers(200, TouchPhase.Began);
        Fingers(200, TouchPhase.Moved);
        Assert.Equal(1.6f, Size.Magnification, 2);

        // Spreading by more than a diagonal stops at the largest size.
        Fingers(200 + 2203 * 17, TouchPhase.Moved);
        Assert.Equal(AvatarSizeController.AVATAR_MAX_MAGNIFICATION, Size.Magnification, 4);

        m_Scene.Adjuster.DisableManualAdjust(AllParts);
        m_Host.Step(1);
        // The fingers close by the same huge distance, but adjustment is off and the size must not
        // follow.
        Fingers(100, TouchPhase.Moved);
        Assert.Equal(AvatarSizeController.AVATAR_MAX_MAGNIFICATION, Size.Magnification, 4);
    }

    /// <summary>
    /// With resizing on, the 400 pixels would add about 1.1. The disabling call names all parts,
    /// although resizing was never started, and must still end the adjustment.
    /// </summary>
    [Fact]
    public void Resizing_left_out_ignores_pinches_and_disabling_it_then_is_harmless()
    {
        Fingers(500, TouchPhase.Began);
        var option = new ManualAdjustOption { IsResizingEnabled = false };
        m_Scene.Adjuster.EnableManualAdjust(option);

        Fingers(900, TouchPhase.Moved);
        Assert.Equal(1f, Size.Magnification);

        m_Scene.Adjuster.DisableManualAdjust(AllParts);
        Assert.False(m_Scene.Adjuster.IsManualAdjusting);
    }

    [Fact]
    public void The_ring_shows_while_adjusting_and_hides_over_the_next_two_frames()
    {
        var selection = Size.Selection!;
        // The ring's object starts inactive, so the search through the children has to include
        // inactive ones.
        var ring = m_Scene.Avatar.GetComponentInChildren<SelectionVisualization>(includeInactive: true)!;
        Assert.False(ring.GameObject.ActiveSelf);
        // The ring is sized against the avatar's scale so that it is 0.012 across at the initial size.
        Assert.Equal(0.12f, ring.Transform.LocalScale.X, 4);

        // Selection, ring and finger rotation come on inside the call, before the next frame.
        m_Scene.Adjuster.EnableManualAdjust(AllParts);
        Assert.True(selection.IsSelected);
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.True(m_Scene.Avatar.GetComponent<AvatarFingerRotation>()!.Enabled);

        // Switching off takes place in steps: finger rotation stops within the call, the ring
        // disappears in the first frame, and the selection component is disabled in the second,
        // after it has hidden the ring.
        m_Scene.Adjuster.DisableManualAdjust(AllParts);
        Assert.False(m_Scene.Avatar.GetComponent<AvatarFingerRotation>()!.Enabled);
        Assert.True(ring.GameObject.ActiveSelf);
        m_Host.Step(1);
        Assert.False(ring.GameObject.ActiveSelf);
        Assert.True(selection.Enabled);
        m_Host.Step(1);
        Assert.False(selection.Enabled);

        // Without the selection image the component stays off and shows nothing.
        m_Scene.Adjuster.EnableManualAdjust(new ManualAdjustOption { IsSelectionImageEnabled = false });
        Assert.False(ring.GameObject.ActiveSelf);
        m_Scene.Adjuster.DisableAvatarSelectIndicator();
        Assert.False(selection.IsSelected);
    }

    [Fact]
    public void A_sideways_drag_turns_the_avatar_while_adjusting_and_the_locomotion_keeps_that_direction()
    {
        // The locomotion is added and handed over by the test, because it is through this field
        // that the size controller passes on the new direction.
        var locomotion = m_Scene.Avatar.AddComponent<BasicBehaviour>();
        Size.basicBehaviour = locomotion;
        m_Scene.Adjuster.EnableManualAdjust(AllParts);
        m_Touches.Set(new Touch(0, new Vector2(500, 800), new Vector2(180, 0), TouchPhase.Moved));
        m_Host.Step(1);
        var turned = m_Scene.Avatar.Transform.Forward;
        // The avatar starts out facing +Z. A gap of 0.5 between two unit vectors is a turn of
        // about 29 degrees, so small drifts do not pass; which way it turns is left open.
        Assert.True(Vector3.Distance(Vector3.UnitZ, turned) > 0.5f, $"forward {turned}");
        Assert.Equal(0f, turned.Y, 4);

        m_Scene.Adjuster.DisableManualAdjust(AllParts);
        // Ending the adjustment stores the new direction as the locomotion's last one. With the
        // old direction left there, the standing avatar would turn back to it.
        Assert.Equal(turned, locomotion.GetLastDirection());
        // The drag is still scripted in this frame, so an unchanged direction also shows that
        // finger rotation has stopped.
        m_Host.Step(1);
        Assert.Equal(turned, m_Scene.Avatar.Transform.Forward);
    }

    /// <summary>
    /// The lock holds against both ways of sizing: hand adjustment does not even start, and the
    /// distance of 8 m, which would give a local scale of 1.6, changes nothing. Releasing the lock
    /// lets hand adjustment start again.
    /// </summary>
    [Fact]
    public void A_locked_spot_refuses_hand_adjustment_and_keeps_its_size_through_respawns()
    {
        m_Scene.Adjuster.ResizeForPomelinSpot(0.3f, isSizeLock: true);

        m_Scene.Adjuster.EnableManualAdjust(AllParts);
        Assert.False(m_Scene.Adjuster.IsManualAdjusting);
        Size.ResizeDependOnPosition(new Vector3(0, 0, 8));
        Assert.Equal(new Vector3(0.2f), m_Scene.Avatar.Transform.LocalScale);

        m_Scene.Adjuster.ResizeForPomelinSpot(0.3f, isSizeLock: false);
        m_Scene.Adjuster.EnableManualAdjust(AllParts);
        Assert.True(m_Scene.Adjuster.IsManualAdjusting);
    }
}
