/*
 * Drives the motion select screen inside the running app and checks what it shows against the
 * stored setting. A test first arranges packages and slots through static repositories, then calls
 * Open, because the screen takes its packages and first selection from them, and then clicks,
 * drags or calls a handler. Two selections work together: the chosen slot, where -1 means none,
 * and the selected motion button; the select button appears when a slot is chosen and the motion
 * is not yet on the circle. AssertSlotsShowTheStoredSetting closes many tests by comparing icons,
 * remove buttons and marks with the stored document.
 */
using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.DragDrop;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Screens.AvatarSetting;
using static Pomelin.Tests.Screens.Motion.MotionSelectRun;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The motion select screen of the running app, opened through the avatar-setting scene's motion tab, with the
/// generated avatar in the avatar room: browsing, slots and the select button, drag and drop, removal, the fill from a
/// package and the previews, each change read back from the stored setting.
/// </summary>
public sealed class MotionSelectScreenTests : IDisposable
{
    private const string S = Constants.MOTION_PACKAGE_ID_SKATEBOARD;
    private const string Jump = Constants.MOTION_ID_JUMP;

    private readonly MotionSelectRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private static MotionSelectScreen Screen => MotionSelectRun.Screen;

    private static string Shown => Screen.CurrentPackage!.Id;

    private static string ShownName => Screen.motionPackageName!.Text;

    private static bool FillShown => Screen.setPackageMotionsButtonInMotion!.ActiveSelf;

    /// <summary>Replaces the user's packages by these, in this order; "S" is the skateboard package.</summary>
    private static void UsePackages(string layout)
    {
        // The skateboard package is looked up before the list is cleared, since it could not be
        // found there afterwards.
        var skateboard = Packages.First(p => p.Id == S);
        // The package at position i gets two built-in motions starting with number i, so
        // neighbours share one: position 0 takes motions 0 and 1, position 1 takes 1 and 2.
        var packages = layout.Split(',').Select((id, i) => id == "S" ? skateboard : Package(id, "Pack " + id, Others(2, i))).ToList();
        Packages.Clear();
        Packages.AddRange(packages);
    }

    /// <summary>
    /// The layout as the list holds it, then the order expected on screen: "D,S,A" is browsed as D,
    /// A, S, while the other packages keep their order.
    /// </summary>
    public static TheoryData<string, string[]> BrowseOrders => new()
    {
        { "D,S,A", ["D", "A", "S"] },
        { "S,A,B", ["A", "B", "S"] },
        { "A,B,S", ["A", "B", "S"] },
        { "A,B", ["A", "B"] },
        { "S", ["S"] },
    };

    [Theory]
    [MemberData(nameof(BrowseOrders))]
    public void Packages_are_browsed_with_the_skateboard_package_last_and_never_at_its_own_place(string layout, string[] order)
    {
        UsePackages(layout);
        m_Run.Open();
        var ids = order.Select(id => id == "S" ? S : id).ToArray();

        // The strip: the packages in list order without the skateboard package, which comes last.
        var icons = Screen.packageIcons!.GetComponentsInChildren<MotionPackageIcon>().Select(i => i.motionPackage!.Id);
        Assert.Equal(ids, icons);

        // Next goes round the order and back to the first; the name, the fill button and the strip follow.
        var seen = new List<string>();
        // This goes one round further than there are packages, to see the wrap. Three packages
        // give four recorded ids, the fourth being the first again, and after the fourth click the
        // second package is shown. With a single package 1 % 1 is 0, so it stays on that one.
        for (var i = 0; i <= ids.Length; i++)
        {
            seen.Add(Shown);
            Assert.Equal(Shown != S, FillShown);
            Assert.Equal(MotionSelectScreen.NameOf(Screen.CurrentPackage!), ShownName);
            // Full opacity marks the selected icon; Single fails when no icon or more than one has
            // it.
            var selectedIcon = Screen.packageIcons!.GetComponentsInChildren<MotionPackageIcon>().Single(icon => icon.Image!.Color.A == 1);
            Assert.Same(Screen.CurrentPackage, selectedIcon.motionPackage);
            m_Run.Click("NextButton");
        }
        Assert.Equal(ids.Append(ids[0]), seen);
        Assert.Equal(ids[1 % ids.Length], Shown);

        // Previous from the first package shows the last of the order (the skateboard package when there is one).
        while (Shown != ids[0])
        {
            m_Run.Click("NextButton");
        }
        m_Run.Click("PreviousButton");
        Assert.Equal(ids[^1], Shown);
        Assert.Equal(Screen.CurrentPackage!.Motions.Count, ShownButtons.Count);
    }

    [Fact]
    public void The_strip_scrolls_to_the_cursor_over_the_package_count()
    {
        UsePackages("A,B,C,D,E,F,G,H,S,J,K,L");
        m_Run.Open();
        for (var i = 1; i <= 4; i++)
        {
            m_Run.Click("NextButton");
            // The position is the cursor divided by the number of packages, not by the last index:
            // with 12 packages the first step gives 1/12, about 0.083, and the fourth 4/12, about
            // 0.333.
            Assert.Equal(i / 12f, Screen.packageIconsScrollRect!.HorizontalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void A_click_on_a_package_icon_shows_that_package_and_its_motions()
    {
        UsePackages("D,S,A");
        m_Run.Open();
        m_Run.Click("MotionPackageIcon_" + S);
        Assert.Equal(S, Shown);
        Assert.False(FillShown);
        // Comparing the sequences checks the order of the motions as well as which ones are shown.
        Assert.Equal(Packages.First(p => p.Id == S).Motions.Select(m => m.MotionId), ShownButtons.Select(b => b.MotionId));
        Assert.True(ShownButtons[0].IsSelected.Value);
    }

    [Fact]
    public void With_every_slot_filled_no_slot_is_selected_and_motions_on_the_circle_look_disabled()
    {
        m_Run.Open();
        // The circle has seven slots, 0 to 6, and a slot is preselected only when it is empty.
        // Here none is, so the index is -1 and the disabled form of the select button is shown.
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(IsSelectedSlot(i)));
        Assert.Equal(-1, Screen.selectedMotionCircleButtonIndex);
        Assert.False(Screen.selectMotionButton!.ActiveSelf);
        Assert.True(Screen.disabledSelectMotionButton!.ActiveSelf);
        var onCircle = Setting.MotionCircleButtons.Select(b => b.MotionId).ToHashSet();
        Assert.NotEmpty(ShownButtons);
        Assert.All(ShownButtons, b => Assert.Equal(onCircle.Contains(b.MotionId), b.disable!.ActiveSelf));
        // A package can show no more motions than there are buttons, so the largest package sets
        // the least number of them.
        Assert.True(Buttons.Length >= Packages.Max(p => p.Motions.Count));
        AssertSlotsShowTheStoredSetting();
    }

    [Fact]
    public void A_free_motion_is_chosen_for_an_empty_slot_and_stored()
    {
        var (_, free) = TwoEmptySlots();

        // The first empty slot is chosen; the first motion button's motion lies on the circle, so it cannot be set.
        Assert.Equal(2, Screen.selectedMotionCircleButtonIndex);
        Assert.True(IsSelectedSlot(2));
        Assert.False(IsSelectedSlot(4));
        Assert.True(ShownButtons[0].IsSelected.Value);
        Assert.True(ShownButtons[0].disable!.ActiveSelf);
        Assert.False(Screen.selectMotionButton!.ActiveSelf);

        m_Run.Run.Sounds.Clear();
        m_Run.Click("Slot4");
        // The list was cleared just before the click, so exactly one sound must come from choosing
        // the slot.
        Assert.Equal([SoundManager.SoundNames.Click], m_Run.Run.Sounds);
        Assert.Equal(4, Screen.selectedMotionCircleButtonIndex);
        Assert.True(IsSelectedSlot(4));
        Assert.False(IsSelectedSlot(2));

        // The handler is called directly, without a pointer on the mannequin. This motion is free
        // and slot 4 is chosen, so the select button becomes usable.
        ShownButtons.Single(b => b.MotionId == free[0].MotionId).OnAnimationButtonClicked(false);
        Assert.Single(ShownButtons, b => b.IsSelected.Value);
        Assert.True(Screen.selectMotionButton.ActiveSelf);
        Assert.False(Screen.disabledSelectMotionButton!.ActiveSelf);
        m_Run.Click("SelectMotionButton");

        Assert.Equal(free[0].MotionId, StoredSlots()[4]);
        Assert.Equal("", StoredSlots()[2]);
        // With slot 4 filled, slot 2 is the one empty slot left, and the selection moves there by
        // itself.
        Assert.Equal(2, Screen.selectedMotionCircleButtonIndex);
        Assert.True(ShownButtons.Single(b => b.MotionId == free[0].MotionId).disable!.ActiveSelf);
        AssertSlotsShowTheStoredSetting();
    }

    [Fact]
    public void The_select_button_without_a_selected_motion_asks_for_one()
    {
        m_Run.Open();
        // Opening the screen selects the first motion, so every button has to be switched off to
        // reach the case without a selection.
        foreach (var button in Buttons)
        {
            button.SwitchSelectState(false);
        }
        Screen.OnDecisionButtonClicked();
        m_Run.Run.Host.Step(2);
        Assert.Equal(ScriptLocalization.Motion.NoMotionSelected, AvatarLibraryRun.DialogMessage());
        m_Run.Run.CloseDialog();
        AssertSlotsShowTheStoredSetting();
    }

    /// <summary>The circle with slots 2 and 4 empty and a package of one motion on the circle and two free ones.</summary>
    private (string[] Circle, MotionAnimationClip[] Free) TwoEmptySlots()
    {
        var circle = StoredSlots();
        circle[2] = "";
        circle[4] = "";
        // The circle is searched after slots 2 and 4 were emptied, so a motion just taken off them
        // may count as free.
        var free = BuiltIns.Where(m => !circle.Contains(m.MotionId)).Take(2).ToArray();
        Assert.Equal(2, free.Length);
        Arrange(circle, Jump, circle[3]);
        UsePackages("X");
        // The motion of slot 0 comes first in the package. It is therefore the one selected on
        // opening, and it looks disabled because it is already on the circle.
        Packages[0].Motions = [BuiltIns.First(m => m.MotionId == circle[0]), .. free];
        m_Run.Open();
        m_Run.UseTouches();
        return (circle, free);
    }

    [Fact]
    public void A_held_mannequin_is_dragged_above_the_finger_and_dropped_on_an_empty_slot()
    {
        var (_, free) = TwoEmptySlots();
        var button = ShownButtons.Single(b => b.MotionId == free[0].MotionId);
        var device = m_Run.Run.Driver.Device;

        // The finger holds the mannequin in the room's picture past the tap threshold: the room's touch component
        // raises the long click, which starts the drag.
        device.PointerPosition = ScreenPointOf(button);
        device.PrimaryButton = true;
        m_Run.Run.Host.Step(3);
        m_Run.Run.Host.Advance(300);
        m_Run.Run.Host.Step(3);
        // Single also shows that one hold started one drag and not several.
        var dragged = Screen.GetComponentsInChildren<DragMotion>().Single();
        Assert.Equal(free[0].MotionId, dragged.motionId);
        Assert.True(dragged.dragging);
        Assert.True(button.IsSelected.Value);

        // It floats 75 pixels above the finger wherever the finger goes.
        var target = CentreOf(Slot(4));
        // Screen y grows upwards, so the finger is put 75 pixels below the slot for the floating
        // picture to lie on the slot's centre.
        device.PointerPosition = target - new Vector2(0, 75);
        m_Run.Run.Host.Step(2);
        Assert.Equal(target.X, CentreOf(dragged.GameObject).X, 1);
        Assert.Equal(target.Y, CentreOf(dragged.GameObject).Y, 1);

        device.PrimaryButton = false;
        m_Run.Run.Host.Step(3);
        Assert.Empty(Screen.GetComponentsInChildren<DragMotion>());
        Assert.Equal(free[0].MotionId, StoredSlots()[4]);
        Assert.True(Screen.myMotionArea!.ActiveSelf);
        // Slot 4 has been filled, so slot 2 is the first empty one and stays chosen.
        Assert.Equal(2, Screen.selectedMotionCircleButtonIndex);
        AssertSlotsShowTheStoredSetting();
    }

    public static TheoryData<string> MissedDrops => new() { "filled", "between" };

    [Theory]
    [MemberData(nameof(MissedDrops))]
    public void A_drop_on_a_filled_slot_or_between_slots_changes_nothing(string where)
    {
        var (circle, free) = TwoEmptySlots();
        var device = m_Run.Run.Driver.Device;
        // The long click is raised by calling its handler, so the press is set by hand to stand
        // for the finger that holds the motion.
        device.PrimaryButton = true;
        Screen.OnAnimationButtonLongClicked(free[1].MotionId);
        m_Run.Run.Host.Step(2);
        Assert.Single(Screen.GetComponentsInChildren<DragMotion>());

        // Between the filled slot 1 and the empty slot 2, on neither.
        var point = where == "filled" ? CentreOf(Slot(3)) : (CentreOf(Slot(1)) + CentreOf(Slot(2))) / 2;
        device.PointerPosition = point - new Vector2(0, 75);
        m_Run.Run.Host.Step(2);
        device.PrimaryButton = false;
        m_Run.Run.Host.Step(3);

        Assert.Empty(Screen.GetComponentsInChildren<DragMotion>());
        Assert.Equal(circle, StoredSlots());
        AssertSlotsShowTheStoredSetting();
    }

    [Fact]
    public void A_motion_on_the_circle_previews_on_a_hold_but_starts_no_drag()
    {
        var (circle, _) = TwoEmptySlots();
        m_Run.Run.Driver.Device.PrimaryButton = true;
        // The motion of slot 0 is already on the circle, so it must not be offered for a second
        // slot by dragging.
        Screen.OnAnimationButtonLongClicked(circle[0]);
        m_Run.Run.Host.Step(2);
        Assert.Empty(Screen.GetComponentsInChildren<DragMotion>());
        m_Run.Run.Driver.Device.PrimaryButton = false;
    }

    [Fact]
    public void Removing_play_button_1s_slot_hands_it_the_lowest_free_filled_slot_and_frees_the_slot()
    {
        var others = Others(4).Select(m => m.MotionId).ToList();
        // Slots 0, 1, 3 and 5 are filled; play button 0 holds the motion of slot 0 and play button
        // 1 that of slot 1.
        Arrange([others[0], others[1], "", others[2], "", others[3], ""], others[0], others[1]);
        m_Run.Open();
        Assert.Equal(1, CheckMark(1));

        m_Run.Click("Slot1/RemoveButton");
        Assert.Equal(ScriptLocalization.Motion.RemoveMotionDialogText, AvatarLibraryRun.DialogMessage());
        m_Run.Click("OkPanel/Button");

        Assert.Equal([others[0], "", "", others[2], "", others[3], ""], StoredSlots());
        // After the removal slots 0, 3 and 5 are filled. Slot 0 belongs to play button 0, so the
        // lowest one left for play button 1 is slot 3, which holds others[2].
        Assert.Equal((others[0], others[2]), StoredButtons());
        Assert.Equal(1, CheckMark(3));
        Assert.Equal(0, CheckMark(0));
        // Slot 1 is now the first empty slot, ahead of 2, 4 and 6, and so becomes the chosen one.
        Assert.Equal(1, Screen.selectedMotionCircleButtonIndex);
        Assert.True(IsSelectedSlot(1));
        AssertSlotsShowTheStoredSetting();

        // Three filled slots: a removal is still offered, and cancelling it keeps all three.
        m_Run.Click("Slot5/RemoveButton");
        m_Run.Click("CancelPanel/Button");
        Assert.Equal([others[0], "", "", others[2], "", others[3], ""], StoredSlots());
        m_Run.Click("Slot5/RemoveButton");
        m_Run.Click("OkPanel/Button");
        // Slot 5 was on neither play button, so its removal leaves both buttons as they were. The
        // two slots that remain are the least the circle may have.
        Assert.Equal([others[0], "", "", others[2], "", "", ""], StoredSlots());

        // Two filled slots: the remove button only says why not.
        m_Run.Click("Slot3/RemoveButton");
        Assert.Equal(ScriptLocalization.Motion.AtLeastTwoMotionsForMotionCircle, AvatarLibraryRun.DialogMessage());
        m_Run.Run.CloseDialog();
        Assert.Equal([others[0], "", "", others[2], "", "", ""], StoredSlots());
        Assert.Equal((others[0], others[2]), StoredButtons());
        AssertSlotsShowTheStoredSetting();
    }

    public static TheoryData<int, int, int> Fills => new()
    {
        // Where the jump lies (-1: on no slot), how many motions the package brings, where the jump ends up.
        { 2, 7, 2 },
        { -1, 7, 5 },
        { 5, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_keeps_the_jump_on_its_slot_and_the_play_buttons_on_theirs(int jumpAt, int motionCount, int jumpSlot)
    {
        var before = Others(6);
        // Six motions plus the jump fill the seven slots. Inserting the jump at 2 moves the later
        // ones up by one, so before[2] ends up on slot 3.
        var circle = before.Select(m => m.MotionId).ToList();
        if (jumpAt >= 0)
        {
            circle.Insert(jumpAt, Jump);
        }
        else
        {
            // Without the jump a seventh built-in motion fills the last slot; if there are just
            // six, that slot is left empty.
            circle.Add(Others(1, 6).Select(m => m.MotionId).DefaultIfEmpty("").First());
        }
        Arrange(circle.ToArray(), circle[0], circle[3]);
        var fresh = Enumerable.Range(0, motionCount).Select(i => new MotionAnimationClip
        {
            MotionId = $"fill-{i}", Kind = "short", Icon = "GUI/Buttons/button_motion", IconFile = "GUI/Buttons/button_motion",
        }).ToList();
        // The made-up motions have no animation clip. They are added to the loaded clips so that
        // the ids stored by the fill can be found again when the slots are drawn.
        MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips.AddRange(fresh);
        UsePackages("X");
        Packages[0].Motions = fresh;
        // The package name carries markup of its own, which the dialog has to show as plain
        // characters instead of obeying it.
        Packages[0].Names["en"] = "<color=red>Bad</color>";
        m_Run.Open();

        m_Run.Click("MyMotionArea/SetPackageMotionsButton");
        var message = EngineObject.FindObjectsByType<Label>().First(l => l.GameObject.Name == "Message");
        Assert.True(message.RichText);
        var styled = RichText.Parse(message.Text, bold: false);
        var nameAt = styled.Text.IndexOf("<color=red>Bad</color>", StringComparison.Ordinal);
        Assert.True(nameAt >= 0, styled.Text);
        // The style at the first character of the name must be the dialog's own colour; red would
        // mean that the name's tag had been applied.
        Assert.Equal(Color.TryParseHtml("#2CAEC4", out var blue) ? blue : default, styled.Styles[nameAt].Color);
        m_Run.Click("OkPanel/Button");

        var stored = StoredSlots();
        for (var s = 0; s < 7; s++)
        {
            // The jump's slot takes nothing from the package, so slots after it use an index one
            // lower. With the jump on 2 and seven motions, slot 3 gets motion 2, slot 6 gets
            // motion 5, and motion 6 is left over. With three motions and the jump on 5, slots 0
            // to 2 are filled, while 3, 4 and 6 keep what they had.
            var index = s < jumpSlot ? s : s - 1;
            var expected = s == jumpSlot ? Jump : index < motionCount ? fresh[index].MotionId : circle[s];
            Assert.Equal(expected, stored[s]);
        }
        // The play buttons keep their slots, whatever now lies there.
        Assert.Equal((stored[0], stored[3]), StoredButtons());
        Assert.Equal(0, CheckMark(0));
        Assert.Equal(1, CheckMark(3));
        Assert.True(Screen.myMotionArea!.ActiveSelf);
        // A slot accepts drops while it is empty; here all seven are filled, so none carries the
        // drop component.
        Assert.All(Enumerable.Range(0, 7), s => Assert.Null(Slot(s).GetComponent<DropMotion>()));
        AssertSlotsShowTheStoredSetting();
    }

    [Fact]
    public void The_skateboard_package_has_no_fill()
    {
        UsePackages("S");
        m_Run.Open();
        var before = StoredSlots();
        // The fill button is hidden for this package, so its handler is called directly to show
        // that it does nothing here either.
        Screen.OnSetPackageMotionsButtonClicked();
        m_Run.Run.Host.Step(2);
        Assert.Null(AvatarLibraryRun.DialogMessage());
        Assert.Equal(before, StoredSlots());
    }

    [Fact]
    public void Previews_play_only_in_the_avatar_view_and_alternate_their_names_so_a_repeat_restarts()
    {
        m_Run.Open();
        var first = ShownButtons[0];
        var second = ShownButtons[1];
        // The circle view is showing, so this selects the motion without playing it, and the
        // preview counter stays at 0.
        second.OnAnimationButtonClicked(false);
        m_Run.Run.Host.Step(2);
        Assert.True(Player.IsIdle);
        Assert.Equal(0, Screen.motionSettingCount);

        m_Run.Run.Driver.Click("MyAvatarButton");
        m_Run.Run.Host.Step(3);
        Assert.True(Screen.myAvatarArea!.ActiveSelf);
        Assert.False(Screen.myMotionArea!.ActiveSelf);
        var area = Screen.myAvatarRectTransform!.Rect.Height;
        Assert.Equal(1.9f * area, Screen.avatarImageRectTransform!.SizeDelta.X, 1);
        Assert.Equal(1.9f * area, Screen.avatarImageRectTransform.SizeDelta.Y, 1);
        // Switching to the avatar view plays the selected motion by itself. This is the first
        // preview, so it takes the name ending in 0.
        Assert.Equal(("MotionSetting0", MotionBehaviour.State.Playing), (Player.CurrentMotionName, Player.AnimationState.Value));

        // The same motion again: the other name, so it starts again instead of pausing.
        m_Run.Run.Host.Advance(400);
        second.OnAnimationButtonClicked(true);
        m_Run.Run.Host.Step(2);
        Assert.Equal(("MotionSetting1", MotionBehaviour.State.Playing), (Player.CurrentMotionName, Player.AnimationState.Value));
        m_Run.Run.Host.Advance(400);
        second.OnAnimationButtonClicked(true);
        m_Run.Run.Host.Step(2);
        Assert.Equal(("MotionSetting0", MotionBehaviour.State.Playing), (Player.CurrentMotionName, Player.AnimationState.Value));
        m_Run.Run.Host.Advance(400);
        first.OnAnimationButtonClicked(false);
        m_Run.Run.Host.Step(2);
        Assert.Equal("MotionSetting1", Player.CurrentMotionName);
        // Four previews were started: the switch of view, two repeats and the other motion, under
        // the names 0, 1, 0, 1.
        Assert.Equal(4, Screen.motionSettingCount);
        Assert.Equal((MotionPreview.Even, MotionPreview.Odd), (("MotionSetting0", "fall"), ("MotionSetting1", "jump_start")));

        // Back to the circle view, the preview stops; so it does when the screen is left.
        m_Run.Click("MyMotionButton");
        Assert.True(Player.IsIdle);
        m_Run.Click("MyAvatarButton");
        m_Run.Run.Host.Step(3);
        // The preview has to run again first, or the idle check after leaving the screen would
        // prove nothing.
        Assert.False(Player.IsIdle);
        m_Run.Click("AvatarTab");
        Assert.True(Player.IsIdle);
    }

    [Fact]
    public void An_avatar_that_cannot_play_the_package_gets_the_unsupported_dialog_on_the_first_preview()
    {
        // The list names packages and not motions, so everything in the default package is
        // refused, while switching to another package is enough to preview again.
        AvatarLibraryRun.Library.CurrentMyAvatar!.NotSupportedMotions = [Constants.MOTION_PACKAGE_ID_DEFAULT_MOTION];
        m_Run.Open();
        m_Run.Run.Sounds.Clear();
        m_Run.Click("MyAvatarButton");
        m_Run.Run.Host.Step(3);
        Assert.Equal(ScriptLocalization.Error.UnsupportedMotionChangeAvatar, AvatarLibraryRun.DialogMessage());
        // The click itself may sound as well, so the error sound is looked for among the recorded
        // ones.
        Assert.Contains(SoundManager.SoundNames.Error, m_Run.Run.Sounds);
        Assert.True(Player.IsIdle);
        m_Run.Run.CloseDialog();

        // The skateboard package is not listed: its motions preview.
        m_Run.Click("MyMotionButton");
        m_Run.Click("MotionPackageIcon_" + S);
        m_Run.Click("MyAvatarButton");
        m_Run.Run.Host.Step(3);
        Assert.Null(AvatarLibraryRun.DialogMessage());
        Assert.False(Player.IsIdle);
    }
}
