/*
 * Tests the motion buttons beside the joystick: what a tap or long press does, which picture a
 * button shows, and which motion it is bound to. MotionButtonsRig supplies the controller, avatar,
 * stick, jump and stored setting; a test changes the setting or the loaded clips first, then calls
 * Bind, then taps. Button 0 starts with the jump and button 1 with a pose, so a jump is seen in
 * the jump counter and a pose in the motion state. Refused bindings are checked by tapping
 * afterwards, to show what the button still does.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Screens.Motion;
using Pomelin.Shell;

namespace Pomelin.Tests.Screens.Motion;

public sealed class MotionButtonsControllerTests : IDisposable
{
    /// <summary>
    /// Not read-only, because Rebuild swaps it; Dispose then releases whichever rig is current.
    /// </summary>
    private MotionButtonsRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Replaces the rig when a test needs another stored setting. The old one is disposed before
    /// the new one is made, so the two never overlap. Bind has to be called on the new rig before
    /// taps have an effect.
    /// </summary>
    private void Rebuild(bool storeDefaultSetting = true, Action<MotionSetting>? editSetting = null)
    {
        m_Rig.Dispose();
        m_Rig = new MotionButtonsRig(storeDefaultSetting, editSetting);
    }

    [Fact]
    public void Tap_tap_tap_plays_pauses_and_resumes_the_stored_pose_and_its_end_brings_the_normal_picture_back()
    {
        m_Rig.Bind();
        var button = m_Rig.Button(1);
        // Kept before the first tap, as the picture that must come back when the pose ends.
        var normal = m_Rig.ShownSprite(1);

        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Playing, m_Rig.Motion.AnimationState.Value);
        Assert.Equal("MotionButton1", m_Rig.Motion.CurrentMotionName);
        Assert.Equal("MotionButton1", m_Rig.MotionLayerState);
        // The state is named after the button, not the motion, so the clip's length is what shows
        // that the right pose is playing. It is compared to three decimals.
        Assert.Equal(MotionButtonsRig.ClipLength(MotionButtonsRig.ThrowTheHeart), m_Rig.MotionLayerLength, 3);
        Assert.Same(button.pauseSprite, m_Rig.ShownSprite(1));

        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Paused, m_Rig.Motion.AnimationState.Value);
        // The paused button shows its pressed picture; the pause picture belongs to the playing
        // state.
        Assert.Same(button.pressedSprite, m_Rig.ShownSprite(1));

        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Playing, m_Rig.Motion.AnimationState.Value);
        Assert.Same(button.pauseSprite, m_Rig.ShownSprite(1));

        // Time enough for the pose to run out, which returns the state to idle without another
        // tap.
        m_Rig.Host.Advance(20_000);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        Assert.Same(normal, m_Rig.ShownSprite(1));
        Assert.True(button.enableImageChange);
    }

    [Fact]
    public void The_pause_look_puts_its_bars_in_place_of_the_pose_icon_not_over_it()
    {
        var button = m_Rig.Button(1);
        var normal = button.targetGraphic!.Texture;
        var pause = button.pauseSprite!.Texture;
        var (width, height) = (pause.Width, pause.Height);
        var bars = MotionButtonsLayout.PauseBars(width, height);
        // The far edges are excluded: a bar at X 10 with width 4 covers the pixels 10 to 13.
        bool InBars(int x, int y) => bars.Any(b => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height);
        // Measured from the pixel's centre, hence the 0.5. The radius is a share of the shorter
        // side: in a picture of 100 by 80 the disc is centred on (50, 40) and its radius is
        // PauseDiscRadius times 80.
        bool InDisc(int x, int y) => Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(width / 2f, height / 2f))
            <= MotionButtonsLayout.PauseDiscRadius * Math.Min(width, height);

        var iconPixels = 0;
        var discColours = new HashSet<Engine.Rendering.Color32>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (!InDisc(x, y))
                {
                    continue;
                }
                if (InBars(x, y))
                {
                    Assert.Equal(new Engine.Rendering.Color32(255, 255, 255), pause.GetPixel(x, y));
                    continue;
                }
                // Every disc pixel outside the bars adds its colour to a set, so a single trace of
                // the icon would make a second colour.
                discColours.Add(pause.GetPixel(x, y));
                var p = normal.GetPixel(x, y);
                // Counts nearly white pixels of the normal picture in the same area. Without this
                // count the test could pass on a picture that had no icon to replace.
                iconPixels += p.R > 225 && p.G > 225 && p.B > 225 ? 1 : 0;
            }
        }
        Assert.True(iconPixels > 100, "the button's picture has an icon in its disc to replace");
        // Around the bars only the disc's colour is left: nothing of the icon shows under or beside them.
        Assert.Single(discColours);
    }

    [Fact]
    public void The_jump_on_button_0_is_taken_while_the_stick_is_pushed_and_leaves_the_picture_but_a_pose_is_refused()
    {
        m_Rig.Bind();
        var normal = m_Rig.ShownSprite(0);
        // The stick stays pushed for the rest of the test, so it is still pushed when the pose is
        // tapped.
        m_Rig.Stick.input = new Vector2(0.8f, 0);

        m_Rig.Tap(0);
        Assert.Equal(1, m_Rig.Jump.Jumps);
        Assert.Same(normal, m_Rig.ShownSprite(0));
        // The test decides when the jump lands by completing this task; the steps after it let the
        // waiting code go on.
        m_Rig.Jump.Landing.SetResult();
        m_Rig.Host.Step(2);
        Assert.Same(normal, m_Rig.ShownSprite(0));

        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        Assert.NotSame(m_Rig.Button(1).pauseSprite, m_Rig.ShownSprite(1));
    }

    [Fact]
    public void A_tap_while_the_avatar_is_adjusted_by_hand_hides_its_selection_ring_and_plays_nothing()
    {
        m_Rig.Bind();
        m_Rig.Adjuster.EnableManualAdjust(new ManualAdjustOption());
        // Asserted as selected first, so that the later check shows the tap itself took the
        // selection away.
        var selection = m_Rig.Avatar.Root.GetComponent<Pomelin.Avatar.Adjust.AvatarSizeController>()!.Selection!;
        Assert.True(selection.IsSelected);

        m_Rig.Tap(1);

        Assert.False(selection.IsSelected);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
    }

    [Fact]
    public void A_long_press_opens_the_circle_without_playing_and_opens_nothing_while_the_joystick_steers()
    {
        m_Rig.Bind();

        // The blocked press comes first, while the circle has never been opened, so a closed
        // circle can only mean that the press was ignored.
        m_Rig.Stick.isOnDragOperationOpen = true;
        m_Rig.LongPress(1);
        Assert.False(m_Rig.Circle.IsOpen);
        Assert.False(m_Rig.Circle.screenGuard!.ActiveSelf);

        m_Rig.Stick.isOnDragOperationOpen = false;
        m_Rig.LongPress(1);
        Assert.True(m_Rig.Circle.IsOpen);
        m_Rig.Driver.AssertVisible(m_Rig.Circle.screenGuard!);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        Assert.Contains("tap_OK", m_Rig.PlayedClips);
    }

    /// <summary>
    /// Each row holds a reason shown on failure, whether a default setting is stored, and an edit
    /// to it. The edits touch only button 1's entry, so button 0 keeps its jump. The second id is a
    /// locomotion motion, which a button must treat like an unknown one.
    /// </summary>
    public static TheoryData<string, bool, Action<MotionSetting>?> MissingMotions => new()
    {
        { "a motion id no package has", true, s => s.MotionButtons[1].MotionId = "00000000-dead-4000-8000-000000000000" },
        { "a locomotion clip's id", true, s => s.MotionButtons[1].MotionId = "f8a8699a-cbb2-4233-94f9-c0c0866f8a51" },
        { "no entry for the button", true, s => s.MotionButtons.RemoveAt(1) },
        { "nothing stored", false, null },
    };

    [Theory]
    [MemberData(nameof(MissingMotions))]
    public void A_button_whose_stored_motion_is_not_loaded_plays_its_default_and_the_setting_stays(
        string why, bool storeSetting, Action<MotionSetting>? editSetting)
    {
        Rebuild(storeSetting, editSetting);
        // The raw stored value, compared again after the tap to show that falling back to the
        // default does not write the default into the setting.
        var storedBefore = m_Rig.Shell.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        var log = m_Rig.Shell.LogSink;

        m_Rig.Bind();
        m_Rig.Tap(1);

        Assert.True(m_Rig.Motion.IsPlaying, why);
        Assert.Equal(MotionButtonsRig.ClipLength(MotionButtonsRig.ThrowTheHeart), m_Rig.MotionLayerLength, 3);
        // The fallback must leave a warning that names the button, whatever the letter case.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("motion button 1", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(storedBefore, m_Rig.Shell.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING));
        // Button 0 keeps its own stored motion.
        m_Rig.Tap(0);
        Assert.Equal(1, m_Rig.Jump.Jumps);
    }

    [Fact]
    public void When_not_even_the_default_is_loaded_binding_fails_at_that_button_and_the_one_before_keeps_its_binding()
    {
        Rebuild(editSetting: s => s.MotionButtons[1].MotionId = "00000000-dead-4000-8000-000000000000");
        // The stored id is unknown and now the default is gone as well, so neither lookup for
        // button 1 can succeed.
        MotionButtonsRig.Clips.RemoveAll(c => c.MotionId == MotionButtonsRig.ThrowTheHeart);

        // The exception comes out of the call itself, so no task has to be run. Buttons are bound
        // in order, which is why button 0 already works when button 1 fails.
        var failure = Assert.Throws<KeyNotFoundException>(() => m_Rig.Controller.ResetMotionButtons());
        m_Rig.Host.Step(2);

        Assert.Contains(MotionButtonsRig.ThrowTheHeart, failure.Message);
        m_Rig.Tap(0);
        Assert.Equal(1, m_Rig.Jump.Jumps);
        // The jump is finished before button 1 is tapped, so an unfinished jump cannot be what
        // keeps the pose from playing.
        m_Rig.Jump.Landing.SetResult();
        m_Rig.Host.Step(2);
        m_Rig.Tap(1);
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
    }

    [Fact]
    public void Before_any_binding_a_tap_plays_nothing()
    {
        m_Rig.Tap(1);
        m_Rig.Tap(0);

        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        Assert.Equal(0, m_Rig.Jump.Jumps);
    }

    [Fact]
    public void ResetMotionButton_refuses_a_number_past_the_buttons_and_binds_the_jump_without_storing_it()
    {
        m_Rig.Bind();
        // The buttons are numbered 0 and 1, so 2 is the first number out of range. Record hands
        // the exception back as the task's result for the checks below.
        var failure = m_Rig.Host.RunTask(Record(() => m_Rig.Controller.ResetMotionButton(2, Constants.MOTION_ID_JUMP)));
        var outOfRange = Assert.IsType<ArgumentOutOfRangeException>(failure);
        Assert.Contains("2", outOfRange.Message);
        Assert.Contains("There are 2 motion buttons", outOfRange.Message);

        m_Rig.Tap(1);
        Assert.True(m_Rig.Motion.IsPlaying);
        m_Rig.Host.RunTask(m_Rig.Controller.ResetMotionButton(1, Constants.MOTION_ID_JUMP));
        // The rebinding stopped the pose that was playing.
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);

        m_Rig.Tap(1);
        Assert.Equal(1, m_Rig.Jump.Jumps);
        // ResetMotionButton changes only what the button does now; the stored setting still names
        // the pose.
        Assert.Equal(MotionButtonsRig.ThrowTheHeart, m_Rig.StoredMotionOf(1));
    }

    [Fact]
    public void ResetMotionButton_with_a_motion_that_is_not_loaded_fails_and_leaves_the_button_as_it_was()
    {
        m_Rig.Bind();

        var failure = m_Rig.Host.RunTask(Record(() => m_Rig.Controller.ResetMotionButton(1, "00000000-dead-4000-8000-000000000000")));

        Assert.IsType<KeyNotFoundException>(failure);
        // The tap shows that the failed call did not clear the earlier binding.
        m_Rig.Tap(1);
        Assert.Equal("MotionButton1", m_Rig.Motion.CurrentMotionName);
    }

    [Fact]
    public void A_motion_whose_clip_did_not_load_is_refused_and_the_button_keeps_its_previous_motion()
    {
        // The id is in the list but the entry has no clip. The lookup therefore succeeds and the
        // refusal comes later, as InvalidOperationException instead of the KeyNotFoundException of
        // an unknown id.
        MotionButtonsRig.Clips.Add(new MotionAnimationClip { MotionId = "unloaded", Category = MotionCategory.Normal, AnimationClipName = "gone" });
        m_Rig.Bind();

        var failure = m_Rig.Host.RunTask(Record(() => m_Rig.Controller.ResetMotionButton(1, "unloaded")));

        Assert.IsType<InvalidOperationException>(failure);
        m_Rig.Tap(1);
        Assert.Equal(MotionButtonsRig.ClipLength(MotionButtonsRig.ThrowTheHeart), m_Rig.MotionLayerLength, 3);
    }

    [Fact]
    public void An_avatar_that_cannot_play_the_package_of_the_motion_gets_the_unsupported_dialog_on_every_tap()
    {
        // The avatar names a whole package as unsupported, not single motions, so the pose is
        // refused through the package it belongs to.
        m_Rig.Host.RunTask(MyAvatarRepository.Instance!.AddMyAvatar(new MyAvatar
        {
            AvatarId = "limited", Name = "Limited", NotSupportedMotions = new List<string> { Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION },
        }));
        m_Rig.Bind();

        m_Rig.Tap(1);
        m_Rig.Driver.FindByText(ScriptLocalization.Error.UnsupportedMotion);
        // The search finds the text object, so the click goes to its parent, the button.
        m_Rig.Driver.Click(m_Rig.Driver.FindByText(ScriptLocalization.Common.OK).Transform.Parent!.GameObject);
        m_Rig.Host.Advance(600);
        m_Rig.Tap(1);

        // Two taps give two error sounds: the refusal is repeated on each tap and not just shown
        // once.
        Assert.Equal(2, m_Rig.PlayedClips.Count(c => c == "SE_Error"));
        Assert.Equal(MotionBehaviour.State.Idle, m_Rig.Motion.AnimationState.Value);
        m_Rig.Driver.FindByText(ScriptLocalization.Error.UnsupportedMotion);
        // The jump belongs to the other built-in package and still plays.
        m_Rig.Driver.Click(m_Rig.Driver.FindByText(ScriptLocalization.Common.OK).Transform.Parent!.GameObject);
        m_Rig.Host.Advance(600);
        m_Rig.Tap(0);
        Assert.Equal(1, m_Rig.Jump.Jumps);
    }

    [Fact]
    public void SetImage_refuses_a_state_that_is_not_a_motion_state()
    {
        // C# allows any number to be cast to an enum, so SetImage has to reject the value itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Rig.Button(0).SetImage((MotionBehaviour.State)7));
    }

    /// <summary>
    /// Turns a failure into a value, so the host can run the task to its end and the test can check
    /// the exception's type. Work that succeeds gives null, which the IsType checks reject.
    /// Awaiting inside the try catches an exception thrown at once as well as one from the task.
    /// </summary>
    private static async Task<Exception?> Record(Func<Task> work)
    {
        try
        {
            await work();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
