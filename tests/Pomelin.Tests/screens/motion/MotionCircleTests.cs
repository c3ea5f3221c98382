/*
 * Checks the motion circle on the headless rig: a long press on a play button opens it, a tap on a
 * slot or on the guard follows, and the outcome is read from the circle, the motion behaviour and
 * the stored setting. Button 0 starts with the jump and button 1 with the heart motion; the
 * expected marks and refusals follow from that. Bind comes before the presses, since it gives the
 * buttons their motions. xUnit makes a new instance per test, so tests do not share a rig.
 */
using Pomelin.Avatar.Motion;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Screens.Motion;

public sealed class MotionCircleTests : IDisposable
{
    // Slots of the first-run setting.
    private const int HeartSlot = 3;
    private const int JumpSlot = 5;
    private const int TeruSlot = 6;

    private static readonly Color Opaque = new(1, 1, 1, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    private MotionButtonsRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The setting has to be edited before the rig stores it, so the rig made by the field
    /// initializer is thrown away and a new one built. The old one goes first, because a rig
    /// installs static services such as the button sound player.
    /// </summary>
    private void Rebuild(Action<MotionSetting> editSetting)
    {
        m_Rig.Dispose();
        m_Rig = new MotionButtonsRig(editSetting: editSetting);
    }

    /// <summary>
    /// The raw stored text, so that comparing it before and after a tap notices any change in the
    /// document and not just one motion id.
    /// </summary>
    private string StoredSetting => m_Rig.Shell.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING);

    [Fact]
    public void Opening_shows_each_slots_icon_and_the_mark_of_the_button_holding_its_motion()
    {
        m_Rig.Bind();
        m_Rig.LongPress(1);

        for (var i = 0; i < m_Rig.Circle.circleUiButtons.Count; i++)
        {
            m_Rig.Driver.AssertVisible(m_Rig.Slot(i));
            Assert.NotNull(m_Rig.Slot(i).GetComponent<Pomelin.Engine.UI.Controls.Image>()!.OverrideSprite);
        }
        // The check icons are indexed by play button number: the heart lies on button 1 and the
        // jump on button 0. Teru is on neither, so its mark is transparent.
        Assert.Same(m_Rig.Circle.checkIcons[1], m_Rig.CheckImage(HeartSlot).Sprite);
        Assert.Equal(Opaque, m_Rig.CheckImage(HeartSlot).Color);
        Assert.Same(m_Rig.Circle.checkIcons[0], m_Rig.CheckImage(JumpSlot).Sprite);
        Assert.Equal(Opaque, m_Rig.CheckImage(JumpSlot).Color);
        Assert.Equal(Clear, m_Rig.CheckImage(TeruSlot).Color);
        // The ring is drawn above the guard.
        Assert.True(m_Rig.Circle.circleUi!.Transform.GetSiblingIndex() > m_Rig.Circle.screenGuard!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Choosing_a_slot_puts_its_motion_on_the_long_pressed_button_plays_it_stores_it_and_closes_the_circle()
    {
        m_Rig.Bind();
        m_Rig.LongPress(1);

        m_Rig.TapSlot(TeruSlot);

        Assert.False(m_Rig.Circle.IsOpen);
        Assert.False(m_Rig.Circle.screenGuard!.ActiveSelf);
        Assert.Equal(MotionBehaviour.State.Playing, m_Rig.Motion.AnimationState.Value);
        Assert.Equal("MotionButton1", m_Rig.MotionLayerState);
        Assert.Equal(MotionButtonsRig.ClipLength(MotionButtonsRig.Teru), m_Rig.MotionLayerLength, 3);
        Assert.Same(m_Rig.Button(1).pauseSprite, m_Rig.ShownSprite(1));
        // The choice lands on button 1, which was long-pressed; button 0 keeps the jump.
        Assert.Equal(MotionButtonsRig.Teru, m_Rig.StoredMotionOf(1));
        Assert.Equal(Constants.MOTION_ID_JUMP, m_Rig.StoredMotionOf(0));

        // A tap on the button now pauses the new motion.
        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Paused, m_Rig.Motion.AnimationState.Value);

        // Opened from the other button, the slot shows the mark of the button holding it.
        m_Rig.LongPress(0);
        // The circle is now opened from button 0, yet the slot shows icon 1: the mark tells which
        // button holds the motion, not which one opened the circle. The heart is on no button any
        // more, so its mark is clear.
        Assert.Same(m_Rig.Circle.checkIcons[1], m_Rig.CheckImage(TeruSlot).Sprite);
        Assert.Equal(Opaque, m_Rig.CheckImage(TeruSlot).Color);
        Assert.Equal(Clear, m_Rig.CheckImage(HeartSlot).Color);
    }

    [Fact]
    public void A_listener_added_to_the_buttons_events_runs_after_the_buttons_own_handlers()
    {
        m_Rig.Bind();
        var playingWhenTapped = new List<bool>();
        var openWhenLongPressed = new List<bool>();
        // The listeners record the state at the moment they run. They see true only if the
        // button's own handler has already started the motion or opened the circle.
        m_Rig.Button(1).OnClick.AddListener(() => playingWhenTapped.Add(m_Rig.Motion.IsPlaying));
        m_Rig.Button(1).OnLongClick.AddListener(() => openWhenLongPressed.Add(m_Rig.Circle.IsOpen));

        m_Rig.Tap(1);
        m_Rig.LongPress(1);

        Assert.Equal(new[] { true }, playingWhenTapped);
        Assert.Equal(new[] { true }, openWhenLongPressed);
    }

    [Fact]
    public void A_tap_on_the_guard_closes_the_circle_and_changes_nothing()
    {
        m_Rig.Bind();
        var before = StoredSetting;
        m_Rig.LongPress(1);

        m_Rig.TapGuardCorner();

        Assert.False(m_Rig.Circle.IsOpen);
        Assert.False(m_Rig.Circle.screenGuard!.ActiveSelf);
        Assert.Equal(before, StoredSetting);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        // The guard closes only once per opening: a reopened circle stays open until the next tap on it.
        m_Rig.LongPress(1);
        Assert.True(m_Rig.Circle.IsOpen);
        // One listener after the second opening shows that the first opening's listener was
        // removed; without that the count would be 2.
        Assert.Equal(1, m_Rig.Circle.screenGuard!.GetComponent<OriginalButton>()!.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void A_slot_holding_the_other_buttons_motion_ignores_the_tap_and_the_circle_stays_open()
    {
        m_Rig.Bind();
        var before = StoredSetting;
        m_Rig.LongPress(1);

        m_Rig.TapSlot(JumpSlot);

        Assert.True(m_Rig.Circle.IsOpen);
        Assert.Equal(before, StoredSetting);
        // The jump is counted by the rig's own component, so the animation state being idle would
        // not be enough to show that no jump was made.
        Assert.Equal(0, m_Rig.Jump.Jumps);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
    }

    [Fact]
    public void Choosing_the_motion_the_button_already_holds_plays_it_again_and_stores_it_again()
    {
        m_Rig.Bind();
        m_Rig.LongPress(1);

        // The refusal concerns the other button's motion. This slot holds button 1's own motion,
        // so the tap counts as a choice.
        m_Rig.TapSlot(HeartSlot);

        Assert.False(m_Rig.Circle.IsOpen);
        Assert.Equal(MotionBehaviour.State.Playing, m_Rig.Motion.AnimationState.Value);
        Assert.Equal(MotionButtonsRig.ThrowTheHeart, m_Rig.StoredMotionOf(1));
    }

    /// <summary>
    /// The first value only describes the case and appears as the failure message; the second is
    /// the motion id written into slot 2.
    /// </summary>
    public static TheoryData<string, string> EmptySlots => new()
    {
        { "an empty slot", "" },
        { "a slot whose motion is not loaded", "00000000-dead-4000-8000-000000000000" },
    };

    [Theory]
    [MemberData(nameof(EmptySlots))]
    public void An_empty_slot_shows_the_add_picture_and_a_clear_mark_and_ignores_taps(string why, string motionId)
    {
        Rebuild(s => s.MotionCircleButtons[2].MotionId = motionId);
        m_Rig.Bind();
        var before = StoredSetting;
        m_Rig.LongPress(1);

        Assert.Same(m_Rig.Circle.addImage, m_Rig.Slot(2).GetComponent<Pomelin.Engine.UI.Controls.Image>()!.OverrideSprite);
        Assert.Equal(Clear, m_Rig.CheckImage(2).Color);
        // The slots after it are filled all the same.
        Assert.NotSame(m_Rig.Circle.addImage, m_Rig.Slot(TeruSlot).GetComponent<Pomelin.Engine.UI.Controls.Image>()!.OverrideSprite);
        m_Rig.TapSlot(2);

        Assert.True(m_Rig.Circle.IsOpen, why);
        Assert.Equal(before, StoredSetting);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
    }

    [Fact]
    public void A_slot_whose_icon_cannot_be_read_keeps_its_motion_and_the_opening_goes_on()
    {
        // This changes the loaded clip itself, before the circle opens and reads the icon. The
        // motion id stays valid, so slot 0 can still be chosen afterwards.
        var broken = MotionButtonsRig.Clips.First(c => c.MotionId == MotionButtonsRig.RockDance);
        broken.IconFile = "Textures/Icon/no-such-icon";
        m_Rig.Bind();

        m_Rig.LongPress(1);

        Assert.Contains(m_Rig.Shell.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no-such-icon"));
        Assert.NotNull(m_Rig.Slot(TeruSlot).GetComponent<Pomelin.Engine.UI.Controls.Image>()!.OverrideSprite);
        m_Rig.TapSlot(0);
        Assert.Equal(MotionButtonsRig.RockDance, m_Rig.StoredMotionOf(1));
    }

    /// <summary>
    /// The two numbers just outside the valid range of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void SetCheckIcon_refuses_a_button_number_other_than_0_and_1(int buttonNumber)
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(
            () => m_Rig.Circle.SetCheckIcon(m_Rig.Circle.circleUiButtons[0], buttonNumber, MotionButtonsRig.Teru));

        Assert.Contains("0 and 1", failure.Message);
        Assert.Contains(buttonNumber.ToString(), failure.Message);
    }

    /// <summary>
    /// Button 0 holds the jump and button 1 the heart, so asking for button 0 with the jump gives
    /// false, and for button 1 with the jump true. Number 5 is neither button, so the jump on
    /// button 0 counts as another's. Bind is not called: the answer comes from the stored setting.
    /// </summary>
    [Theory]
    [InlineData(0, Constants.MOTION_ID_JUMP, false)]
    [InlineData(1, Constants.MOTION_ID_JUMP, true)]
    [InlineData(0, MotionButtonsRig.ThrowTheHeart, true)]
    [InlineData(5, Constants.MOTION_ID_JUMP, true)]
    [InlineData(1, MotionButtonsRig.Teru, false)]
    public void IsSameMotionOfAnotherButton_compares_with_the_other_buttons_stored_motion(int buttonNumber, string motionId, bool expected)
    {
        Assert.Equal(expected, m_Rig.Circle.IsSameMotionOfAnotherButton(buttonNumber, motionId));
    }
}
