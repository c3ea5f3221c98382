/*
 * Runs the screen on which the user edits the motion circle, with the stored motion setting as the
 * single source for what is drawn. OnEnable fetches the packages, makes enough motion buttons,
 * builds the icon strip and draws the slots. Browsing goes through MoveCursor, LoadMotionButtons
 * and SelectAndPreviewFirstMotion, in that order. Edits by button, drop, removal or package fill
 * write to the repository first, then redraw from it and finish in UpdateMotionSelectUI, which
 * picks the next empty slot. The cursor, the selected slot and the selected motion button are the
 * state these paths share.
 */
using System.Globalization;
using Pomelin.Avatar.Adjust;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Input;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The motion setting: the user arranges the motions of the play screen's motion circle by browsing the motion
/// packages, previewing their motions on the mannequins of the motion box and on the avatar, choosing or dragging a
/// motion onto an empty slot, removing one, or filling the circle from a package. Every change is stored at once.
/// The screen keeps to three rules: a motion lies on at most one slot, each play button holds the motion of a filled
/// slot (the two different ones), and at least two slots stay filled.
/// </summary>
public class MotionSelectScreen : Behaviour
{
    /// <summary>
    /// An opening tag; the code that uses it must append the closing tag itself.
    /// </summary>
    public const string JUMP_COLOR_TAG = "<color=#2CAEC4>";
    /// <summary>
    /// Must be a valid index of motionCircleButtons: FillCircle compares it with the slots it
    /// walks, so a larger value would place no jump at all.
    /// </summary>
    public const int DEFAULT_JUMP_SLOT = 5;
    public const float AVATAR_IMAGE_TO_AREA_HEIGHT = 1.9f;

    private static readonly Color s_Shown = new(1, 1, 1, 1);
    private static readonly Color s_Hidden = new(0, 0, 0, 0);

    public GameObject? myMotionArea;
    /// <summary>
    /// The array index is the slot number, equal to ButtonNumber in the setting's circle entries.
    /// </summary>
    public GameObject[] motionCircleButtons = [];
    /// <summary>
    /// Indexed by play button number, not by slot.
    /// </summary>
    public Sprite[] checkIcons = [];
    public Sprite? addImage;
    public GameObject? selectMotionButton;
    public GameObject? disabledSelectMotionButton;
    public GameObject? setPackageMotionsButtonInMotion;
    public DragMotion? dragMotionTemplate;
    public GameObject? myAvatarArea;
    public RectTransform? myAvatarRectTransform;
    public RectTransform? avatarImageRectTransform;
    public GameObject? setPackageMotionsButtonInAvatar;
    public Label? motionPackageName;
    public WorldSpaceUI? worldSpaceUI;
    public AnimationButton[] animationButtons = [];
    public GameObject? packageIcons;
    public MotionPackageIcon? iconTemplate;
    public ScrollRect? packageIconsScrollRect;
    public AvatarRoom? avatarRoom;

    /// <summary>The host opens the locomotion set screen.</summary>
    public Action? OnLocomotionSetButtonClick;

    /// <summary>The host opens the motion-package catalogue.</summary>
    public Action? OnAddMotionButtonClick;

    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>The repository's own list, not a copy.</summary>
    public List<MotionPackage> motionPackages = new();

    /// <summary>
    /// Runs from 0 to the number of packages. The value equal to the count stands for the
    /// skateboard package, whose own list index is skipped; set it through MoveCursor or
    /// MoveCursorToMotionPackage so that this holds.
    /// </summary>
    public int cursor;
    /// <summary>
    /// The slot that the select button will fill, or -1 when none is chosen, as when the circle has
    /// no empty slot.
    /// </summary>
    public int selectedMotionCircleButtonIndex = -1;

    private readonly MotionPreview m_Preview = new();
    /// <summary>
    /// Buttons that already have their click handlers, so enabling the screen again wires just the
    /// new ones.
    /// </summary>
    private readonly HashSet<AnimationButton> m_WiredButtons = new();
    private readonly AnimationButtonGroup m_Selection;

    /// <summary>
    /// The group receives a function, not the array, because EnsureMotionButtons replaces
    /// animationButtons and the group must see the current one.
    /// </summary>
    public MotionSelectScreen() => m_Selection = new AnimationButtonGroup(() => animationButtons);

    /// <summary>The preview counter.</summary>
    public int motionSettingCount => m_Preview.Count;

    /// <summary>The package at the cursor, or none when the user has no package.</summary>
    public MotionPackage? CurrentPackage
    {
        get
        {
            if (motionPackages.Count == 0)
            {
                return null;
            }
            // Only the cursor value past the list's end leads to the skateboard package here; the
            // result is null if the list has none.
            return cursor >= motionPackages.Count ? SkateboardPackage : motionPackages[cursor];
        }
    }

    private MotionPackage? SkateboardPackage => motionPackages.FirstOrDefault(IsSkateboard);

    private bool IsSkateboardShown => CurrentPackage is { } package && IsSkateboard(package);

    private static MotionSetting Setting =>
        MotionSettingRepository.Instance?.MotionSetting ?? throw new InvalidOperationException("No motion setting is loaded.");

    /// <summary>
    /// Used for writing, while Setting above is used for reading. Both look up the repository at
    /// each use, so a read after a write sees the repository's current setting.
    /// </summary>
    private static MotionSettingRepository Settings =>
        MotionSettingRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private static Dialog Dialogs => Dialog.Instance ?? throw new InvalidOperationException("The application is quitting.");

    /// <summary>
    /// Buttons beyond the current package's motions are hidden, not removed, so a hidden one must
    /// not count even if it is still marked as selected.
    /// </summary>
    private AnimationButton? SelectedButton => animationButtons.FirstOrDefault(b => b.GameObject.ActiveSelf && b.IsSelected.Value);

    private bool IsAvatarViewShown => myAvatarArea.IsAlive() && myAvatarArea!.ActiveSelf;

    /// <summary>
    /// The order matters: the package list decides how many motion buttons are needed, and those
    /// must exist before UpdateMotionSelectUI loads motions into them. The strip must be built
    /// before an icon can be marked. Resetting the cursor to 0 is enough even if the skateboard
    /// package is first, since MoveCursor(0) steps past it.
    /// </summary>
    protected override void OnEnable()
    {
        motionPackages = MotionPackageRepository.Instance?.LoadedMotionPackages ?? new List<MotionPackage>();
        if (this.IsWired(worldSpaceUI))
        {
            worldSpaceUI.ActivateMotionBox();
            worldSpaceUI.SwitchGuard(false);
        }
        EnsureMotionButtons();
        cursor = 0;
        BuildPackageStrip();
        UpdateMotionSelectUI(-1);
        DrawAllSlots();
        MarkSelectedPackageIcon();
    }

    protected override void Start()
    {
        MotionPreview.PlaceAvatarInTheRoom(avatarSettingSceneConfiguration, avatarRoom).Forget(nameof(MotionSelectScreen));
        if (packageIconsScrollRect.IsAlive())
        {
            packageIconsScrollRect!.HorizontalNormalizedPosition = 0;
        }
    }

    /// <summary>
    /// Leaves no preview running and no dragged copy behind, and forgets the chosen slot; OnEnable
    /// selects one anew.
    /// </summary>
    protected override void OnDisable()
    {
        MotionPreview.Stop();
        DestroyDraggedMotions();
        selectedMotionCircleButtonIndex = -1;
    }

    // ---- Bound to the screen's controls ------------------------------------------------------------------------

    public void OnNextButtonClicked() => Browse(+1);

    public void OnPreviousButtonClicked() => Browse(-1);

    public void OnMyMotionButtonClicked()
    {
        SwitchViews(isAvatarView: false);
        MotionPreview.Stop();
    }

    public void OnMyAvatarButtonClicked() => ShowAvatarView().Forget(nameof(MotionSelectScreen));

    public void OnLocomotionSetButtonClicked() => OnLocomotionSetButtonClick?.Invoke();

    public void OnMotionShopButtonClicked() => OnAddMotionButtonClick?.Invoke();

    public void OnRemoveButtonClicked(int buttonNum) => RemoveMotion(buttonNum).Forget(nameof(MotionSelectScreen));

    public void OnDecisionButtonClicked()
    {
        // Clears leftover drag copies first, whether or not the choice below succeeds.
        DestroyDraggedMotions();
        if (SelectedButton is not { } selected)
        {
            Dialogs.Show(ScriptLocalization.Motion.NoMotionSelected, new DialogButtonProperty(ScriptLocalization.Common.OK), null)
                .Forget(nameof(MotionSelectScreen));
            return;
        }
        // The select button only shows for a free motion and a chosen empty slot; anything else would break the circle.
        var slot = selectedMotionCircleButtonIndex;
        // Checked again at the click, so that a motion never lands on a second slot and a filled
        // slot is not overwritten from here.
        if (slot < 0 || slot >= motionCircleButtons.Length || IsOnCircle(selected.MotionId) || SlotMotion(slot).Length > 0)
        {
            return;
        }
        PutOnSlot(slot, selected.MotionId);
    }

    /// <summary>
    /// Does nothing without a package or for the skateboard package, for which MoveCursor also
    /// hides the fill buttons.
    /// </summary>
    public void OnSetPackageMotionsButtonClicked()
    {
        if (CurrentPackage is not { } package || IsSkateboard(package))
        {
            return;
        }
        // The message is shown as rich text, so the name is escaped before the colour tags go
        // around it; otherwise markup characters in a name would be read as tags.
        var name = RichText.Escape(NameOf(package));
        var message = new DialogTextProperty(string.Format(CultureInfo.InvariantCulture,
            ScriptLocalization.Motion.SetMotionPackagetoMotionCircleText, JUMP_COLOR_TAG + name + "</color>")) { IsRichText = true };
        // The callback keeps the package that was current when the dialog opened, so the one named
        // in the message is the one that fills the circle.
        Dialogs.Show(message,
                new DialogButtonProperty(ScriptLocalization.Motion.SelectMotionButton, () => FillCircle(package)),
                new DialogButtonProperty(ScriptLocalization.Common.Cancel, null, DialogButtonProperty.ButtonTypes.Cancel))
            .Forget(nameof(MotionSelectScreen));
    }

    // ---- Wired by the screen itself ----------------------------------------------------------------------------

    public void OnAddButtonClicked(int buttonNum)
    {
        ButtonSounds.Play(SoundManager.SoundNames.Click);
        UpdateMotionSelectUI(buttonNum);
    }

    /// <summary>
    /// Applies the same conditions as the select button: a slot in range, still empty, and a motion
    /// not yet on the circle. Any other drop is ignored without a message.
    /// </summary>
    public void OnDropMotion(int motionCircleIndex, string motionId)
    {
        ArgumentNullException.ThrowIfNull(motionId);
        if (motionCircleIndex < 0 || motionCircleIndex >= motionCircleButtons.Length || SlotMotion(motionCircleIndex).Length > 0
            || IsOnCircle(motionId))
        {
            return;
        }
        PutOnSlot(motionCircleIndex, motionId);
    }

    public void MoveCursorToMotionPackage(string id)
    {
        var index = motionPackages.FindIndex(p => p.Id == id);
        if (index < 0)
        {
            return;
        }
        // The skateboard package's list index is not a valid cursor value, so it is translated to
        // the count. With 4 packages and the skateboard at index 1, its icon sets the cursor to 4.
        cursor = IsSkateboard(motionPackages[index]) ? motionPackages.Count : index;
        // A move by 0 keeps this cursor and refreshes the fill buttons and the marked icon.
        MoveCursor(0);
        LoadMotionButtons();
        SelectAndPreviewFirstMotion();
    }

    public void OnAnimationButtonClicked(string motionId)
    {
        MotionAvatar(motionId);
        UpdateSelectButton();
    }

    public void OnAnimationButtonLongClicked(string motionId)
    {
        MotionAvatar(motionId);
        UpdateSelectButton();
        // The long press has already previewed the motion; a motion on the circle gets no drag
        // copy because it may not take a second slot.
        if (IsOnCircle(motionId) || !this.IsWired(dragMotionTemplate))
        {
            return;
        }
        var dragged = Instantiate(dragMotionTemplate.GameObject, Transform, worldPositionStays: false);
        // Last among the siblings, so the dragged picture lies in front of the screen's other
        // controls.
        dragged.Transform.SetAsLastSibling();
        dragged.SetActive(true);
        // The icon is null for an unknown motion or an unreadable picture; the drag still starts,
        // as the drop needs just the motion id.
        var icon = MotionPreview.Find(motionId) is { } motion ? MotionIcons.TryLoad(motion)?.ToSprite() : null;
        dragged.GetComponent<DragMotion>()!.SetUp(icon, motionId);
    }

    /// <summary>Previews the motion on the avatar; only while the avatar view is shown.</summary>
    public void MotionAvatar(string motionId)
    {
        // Returns quietly in the circle view, so callers can ask for a preview without checking
        // which view is shown.
        if (!IsAvatarViewShown || MotionPreview.Find(motionId) is not { } motion)
        {
            return;
        }
        // Refused before the preview starts, so an unsupported motion does not advance the preview
        // counter. Callers that select a package's first motion can reach this too, so browsing in
        // the avatar view may open the dialog.
        if (IsUnsupported(motionId))
        {
            ButtonSounds.Play(SoundManager.SoundNames.Error);
            Dialogs.Show(ScriptLocalization.Error.UnsupportedMotionChangeAvatar, new DialogButtonProperty(ScriptLocalization.Common.OK), null)
                .Forget(nameof(MotionSelectScreen));
            return;
        }
        m_Preview.Play(motion);
    }

    /// <summary>Shows the circle view and selects a slot: the requested one, or with -1 the first empty one.</summary>
    public void UpdateMotionSelectUI(int motionCircleButtonIndex)
    {
        // Hides the avatar view first, so the SelectAndPreviewFirstMotion call below selects a
        // button without playing a preview.
        SwitchViews(isAvatarView: false);
        for (var i = 0; i < motionCircleButtons.Length; i++)
        {
            if (FindChild(motionCircleButtons[i], "RemoveButton") is { } remove)
            {
                remove.SetActive(SlotMotion(i).Length > 0);
            }
        }
        MoveCursor(0);
        LoadMotionButtons();
        SelectAndPreviewFirstMotion();
        // With slots 0, 1 and 3 filled, -1 selects slot 2; with no empty slot the result stays -1.
        // A requested index is taken as it is, without checking that the slot exists or is empty.
        selectedMotionCircleButtonIndex = motionCircleButtonIndex >= 0
            ? motionCircleButtonIndex
            : Enumerable.Range(0, motionCircleButtons.Length).FirstOrDefault(i => SlotMotion(i).Length == 0, -1);
        for (var i = 0; i < motionCircleButtons.Length; i++)
        {
            // Inactive children are included because the ring of an unselected slot is switched
            // off and could not be found again otherwise.
            if (motionCircleButtons[i].GetComponentInChildren<SelectedCircle>(includeInactive: true) is { } ring)
            {
                ring.GameObject.SetActive(i == selectedMotionCircleButtonIndex);
            }
        }
        // SelectAndPreviewFirstMotion has already updated the button, but with the previous slot
        // index, so it is worked out again now that the new one is set.
        UpdateSelectButton();
    }

    // ---- Browsing ----------------------------------------------------------------------------------------------

    private void Browse(int adder)
    {
        MoveCursor(adder);
        LoadMotionButtons();
        SelectAndPreviewFirstMotion();
        // The count check avoids dividing by zero. With 4 packages, cursor 2 scrolls to 0.5, and
        // the skateboard at cursor 4 to 1, the far end.
        if (packageIconsScrollRect.IsAlive() && motionPackages.Count > 0)
        {
            // In floating point: an integer division would give only the two ends.
            packageIconsScrollRect!.HorizontalNormalizedPosition = (float)cursor / motionPackages.Count;
        }
    }

    /// <summary>
    /// The skateboard package is browsed last, at the cursor value of the list's count, never at its own place in the
    /// list; a move that lands there moves on the same way, and a move by 0 moves on forward.
    /// </summary>
    private void MoveCursor(int adder)
    {
        if (motionPackages.Count == 0)
        {
            return;
        }
        // Gives -1 when there is no skateboard package. The cursor is wrapped into range before it
        // is compared, so it cannot equal -1 there and nothing is skipped.
        var skateboardIndex = motionPackages.FindIndex(IsSkateboard);
        var last = skateboardIndex >= 0 ? motionPackages.Count : motionPackages.Count - 1;
        // A move by 0 still needs a direction for leaving the skateboard's index, or the loop
        // below would not end.
        var step = adder == 0 ? 1 : adder;
        cursor += adder;
        // With the skateboard at index 1 of 3 packages, last is 3. Moving forward from 0 lands on
        // 1, is pushed on to 2, then goes to 3 (the skateboard) and wraps to 0; moving back from 2
        // passes 1 and stops at 0. The loop ends because one value at most is skipped and last is
        // never that value.
        while (true)
        {
            if (cursor > last)
            {
                cursor = 0;
            }
            else if (cursor < 0)
            {
                cursor = last;
            }
            if (cursor != skateboardIndex)
            {
                break;
            }
            cursor += step;
        }
        var showFill = !IsSkateboardShown;
        this.SetWiredActive(setPackageMotionsButtonInMotion, showFill);
        this.SetWiredActive(setPackageMotionsButtonInAvatar, showFill);
        MarkSelectedPackageIcon();
    }

    private void BuildPackageStrip()
    {
        if (!this.IsWired(packageIcons) || !this.IsWired(iconTemplate))
        {
            return;
        }
        var parent = packageIcons.Transform;
        // Runs backwards because detaching a child shortens the list and would shift the ones
        // after it.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            // Out of the layout at once; Destroy waits for the frame's end.
            child.Transform.SetParent(null, worldPositionStays: false);
            Destroy(child);
        }
        // The same order as the cursor's: the other packages as listed, then the skateboard
        // package. Take(1) matches SkateboardPackage, which uses the first one found.
        var ordered = motionPackages.Where(p => !IsSkateboard(p)).Concat(motionPackages.Where(IsSkateboard).Take(1));
        foreach (var package in ordered)
        {
            var icon = Instantiate(iconTemplate, parent, worldPositionStays: false);
            icon.GameObject.Name = "MotionPackageIcon_" + package.Id;
            icon.GameObject.SetActive(true);
            icon.SetUp(package);
            icon.OnClicked = MoveCursorToMotionPackage;
            // A copy's button would still call the template's icon.
            icon.GetComponent<OriginalButton>()?.OnClick.AddListener(icon.OnIconClicked);
        }
    }

    private void MarkSelectedPackageIcon()
    {
        if (!packageIcons.IsAlive())
        {
            return;
        }
        var current = CurrentPackage;
        // Old icons are not found here because BuildPackageStrip detaches them before destroying
        // them.
        foreach (var icon in packageIcons!.GetComponentsInChildren<MotionPackageIcon>(includeInactive: true))
        {
            icon.SetSelected(icon.motionPackage is not null && icon.motionPackage == current);
        }
    }

    // ---- Motion buttons ----------------------------------------------------------------------------------------

    /// <summary>As many motion buttons as the largest package has motions, each wired to this screen once.</summary>
    private void EnsureMotionButtons()
    {
        if (!this.IsWired(worldSpaceUI) || !this.IsWired(worldSpaceUI.motionBox, "worldSpaceUI.motionBox"))
        {
            return;
        }
        // Max throws on an empty sequence of numbers, hence the separate 0 for a user without
        // packages.
        var largest = motionPackages.Count == 0 ? 0 : motionPackages.Max(p => p.Motions.Count);
        animationButtons = MotionBoxLayout.AddButtons(worldSpaceUI.motionBox, largest).ToArray();
        // Add both tests and records: it returns true the first time a button is seen, so a button
        // that is already wired is passed over.
        foreach (var button in animationButtons.Where(m_WiredButtons.Add))
        {
            button.OnAnimationButtonClickedAction = OnAnimationButtonClicked;
            button.OnAnimationButtonLongClickedAction = OnAnimationButtonLongClicked;
        }
        m_Selection.Hook(this);
    }

    private void LoadMotionButtons()
    {
        var package = CurrentPackage;
        var motions = package?.Motions ?? new List<MotionAnimationClip>();
        for (var i = 0; i < animationButtons.Length; i++)
        {
            var button = animationButtons[i];
            // A package with 3 motions shows buttons 0 to 2 and hides the rest, which keep their
            // old motion; code that reads a button must therefore check that it is active.
            button.GameObject.SetActive(i < motions.Count);
            if (i < motions.Count)
            {
                var motion = motions[i];
                button.Set(motion.AnimationClip, motion.MotionId, motion.Kind, motion.AssetBundle);
                // The colour reflects the stored circle at this moment, so the buttons must be
                // loaded again after a slot changes.
                button.SwitchDisableColor(IsOnCircle(motion.MotionId));
            }
        }
        if (this.IsWired(motionPackageName))
        {
            motionPackageName.Text = package is null ? "" : NameOf(package);
        }
    }

    private void SelectAndPreviewFirstMotion()
    {
        // The first button is inactive when the package has no motions, and the array is empty
        // when there are no packages or no motion box; then nothing is selected or previewed.
        if (animationButtons.Length > 0 && animationButtons[0].GameObject.ActiveSelf)
        {
            animationButtons[0].SwitchSelectState(true);
            MotionAvatar(animationButtons[0].MotionId);
        }
        UpdateSelectButton();
    }

    private void UpdateSelectButton()
    {
        // Needs a visible selected motion, a chosen slot and a motion not yet on the circle. The
        // two objects are switched oppositely, so the disabled look replaces the button when one
        // of these fails.
        var canSelect = SelectedButton is { } selected && selectedMotionCircleButtonIndex >= 0 && !IsOnCircle(selected.MotionId);
        this.SetWiredActive(selectMotionButton, canSelect);
        this.SetWiredActive(disabledSelectMotionButton, !canSelect);
    }

    // ---- Slots -------------------------------------------------------------------------------------------------

    private void DrawAllSlots()
    {
        for (var i = 0; i < motionCircleButtons.Length; i++)
        {
            DrawSlot(i);
        }
    }

    /// <summary>An empty slot shows the add picture, takes a click and a drop; a filled one shows its motion's icon.</summary>
    private void DrawSlot(int slot)
    {
        var control = motionCircleButtons[slot];
        var motionId = SlotMotion(slot);
        var image = control.GetComponent<Image>();
        var button = control.GetComponent<OriginalButton>();
        // Done for both cases: a filled slot must lose the add handler it had while empty, and an
        // empty one that is redrawn must not collect a second.
        button?.OnClick.RemoveAllListeners();
        if (motionId.Length == 0)
        {
            if (image is not null)
            {
                image.OverrideSprite = addImage;
            }
            button?.OnClick.AddListener(() => OnAddButtonClicked(slot));
            // Reuses the component when an empty slot is redrawn, so the slot does not end up with
            // two drop targets.
            var drop = control.GetOrAddComponent<DropMotion>();
            drop.Index = slot;
            drop.OnDropMotion = OnDropMotion;
        }
        else
        {
            if (image is not null)
            {
                // A missing picture leaves the slot's own, so the motion still shows as there.
                image.OverrideSprite = MotionPreview.Find(motionId) is { } motion ? MotionIcons.TryLoad(motion)?.ToSprite() : null;
            }
            // A filled slot stops being a drop target. OnDropMotion also checks that the slot is
            // empty, which covers a component still present until its destruction takes effect.
            if (control.GetComponent<DropMotion>() is { } drop)
            {
                Destroy(drop);
            }
        }
        DrawCheckImage(slot);
    }

    private void DrawCheckImage(int slot)
    {
        if (FindChild(motionCircleButtons[slot], "CheckImage")?.GetComponent<Image>() is not { } check)
        {
            return;
        }
        var motionId = SlotMotion(slot);
        // An empty slot has no holder, even when a play button's stored id is empty as well.
        var holder = motionId.Length == 0 ? null : Setting.MotionButtons.FirstOrDefault(b => b.MotionId == motionId);
        if (holder is not null && holder.ButtonNumber >= 0 && holder.ButtonNumber < checkIcons.Length)
        {
            check.Sprite = checkIcons[holder.ButtonNumber];
            check.Color = s_Shown;
        }
        else
        {
            check.Color = s_Hidden;
        }
    }

    /// <summary>
    /// Callers have already checked that the slot is empty and the motion is free. The setting is
    /// written first because DrawSlot reads the slot's motion back from it; the last call moves the
    /// selection to the next empty slot.
    /// </summary>
    private void PutOnSlot(int slot, string motionId)
    {
        Settings.SetMotionCircleButtonSetting(slot, motionId);
        DrawSlot(slot);
        MotionPreview.Stop();
        UpdateMotionSelectUI(-1);
    }

    private async Task RemoveMotion(int slot)
    {
        if (slot < 0 || slot >= motionCircleButtons.Length || SlotMotion(slot).Length == 0)
        {
            return;
        }
        // Two filled slots are the least that can give the two play buttons different motions.
        // Removal is possible from three upwards.
        if (FilledSlots().Count() <= 2)
        {
            Dialogs.Show(ScriptLocalization.Motion.AtLeastTwoMotionsForMotionCircle,
                new DialogButtonProperty(ScriptLocalization.Common.OK), null).Forget(nameof(MotionSelectScreen));
            return;
        }
        // Set by the positive button's callback, so closing the dialog without that button counts
        // as a refusal.
        var confirmed = false;
        await Dialogs.Show(ScriptLocalization.Motion.RemoveMotionDialogText, ScriptLocalization.Motion.RemoveMotionDialogTitle,
            new DialogButtonProperty(ScriptLocalization.Motion.RemoveMotionDialogPositive, () => confirmed = true),
            new DialogButtonProperty(ScriptLocalization.Common.Cancel, null, DialogButtonProperty.ButtonTypes.Cancel));
        // The screen may have been destroyed while the dialog was open, and its objects must not
        // be touched then.
        if (!confirmed || !this.IsAlive())
        {
            return;
        }
        // Read again after the wait, so the code below works with what the slot holds now.
        var removed = SlotMotion(slot);
        if (Setting.MotionButtons.FirstOrDefault(b => b.MotionId == removed) is { } holder)
        {
            // The play button takes the lowest-numbered filled slot that no play button holds.
            var free = FilledSlots().Where(s => Setting.MotionButtons.All(b => b.MotionId != SlotMotion(s))).DefaultIfEmpty(-1).First();
            // Suppose slots 0, 1 and 4 are filled and the play buttons hold 0 and 1: removing slot
            // 0 gives its button the motion of slot 4. The slot being removed is no candidate
            // because the play button still holds its motion during the search. At -1 the play
            // button's entry stays as it is.
            if (free >= 0)
            {
                Settings.SetMotionButtonSetting(holder.ButtonNumber, SlotMotion(free));
                DrawCheckImage(free);
            }
        }
        // Cleared after the play button has moved on, so the stored setting does not pass through
        // a state in which that button's motion has just left the circle although a free one
        // exists.
        Settings.SetMotionCircleButtonSetting(slot, "");
        DrawSlot(slot);
        LoadMotionButtons();
        UpdateMotionSelectUI(-1);
    }

    /// <summary>The jump keeps its slot (or takes slot 5); the other slots take the package's motions in order.</summary>
    private void FillCircle(MotionPackage package)
    {
        // Remembers which slot each play button pointed at before the slots change. ToList is
        // essential: evaluated later, the query would look for the old motions in the refilled
        // circle.
        var heldSlots = Setting.MotionButtons.Select(b => (b.ButtonNumber, Slot: SlotOf(b.MotionId))).ToList();
        var jumpSlot = SlotOf(Constants.MOTION_ID_JUMP);
        if (jumpSlot < 0)
        {
            jumpSlot = DEFAULT_JUMP_SLOT;
        }
        for (var s = 0; s < motionCircleButtons.Length; s++)
        {
            // Slots after the jump shift back by one so that no package motion is lost to it. With
            // the jump on slot 5 of 7, slots 0 to 4 take motions 0 to 4 and slot 6 takes motion 5.
            var index = s < jumpSlot ? s : s - 1;
            var motionId = s == jumpSlot ? Constants.MOTION_ID_JUMP
                : index < package.Motions.Count ? package.Motions[index].MotionId : null;
            // A short package leaves the slots beyond its motions as they were.
            if (motionId is not null)
            {
                Settings.SetMotionCircleButtonSetting(s, motionId);
            }
        }
        // A play button whose motion lay on no slot keeps it.
        foreach (var (buttonNumber, slot) in heldSlots.Where(h => h.Slot >= 0))
        {
            // The play button stays with its slot and takes whatever motion now lies there: one
            // that pointed at slot 2 gets the new motion of slot 2.
            Settings.SetMotionButtonSetting(buttonNumber, SlotMotion(slot));
        }
        // Follows the play button update because the check marks are drawn from those entries.
        DrawAllSlots();
        MotionPreview.Stop();
        UpdateMotionSelectUI(-1);
    }

    // ---- Views -------------------------------------------------------------------------------------------------

    private async Task ShowAvatarView()
    {
        SwitchViews(isAvatarView: true);
        // The area was activated just above, so its height is read after a short wait. The token
        // ends the wait when the screen is destroyed, and the code below does not run.
        await Clock.Delay(1, token: DestroyCancellationToken);
        if (this.IsWired(myAvatarRectTransform) && this.IsWired(avatarImageRectTransform))
        {
            // The image is a square sized by the area's height: a height of 400 gives a side of
            // 760.
            var side = AVATAR_IMAGE_TO_AREA_HEIGHT * myAvatarRectTransform.Rect.Height;
            avatarImageRectTransform.SizeDelta = new System.Numerics.Vector2(side, side);
        }
        // The preview has to be asked for after the switch, since MotionAvatar ignores requests
        // while the avatar view is hidden.
        if (SelectedButton is { } selected)
        {
            MotionAvatar(selected.MotionId);
        }
    }

    private void SwitchViews(bool isAvatarView)
    {
        this.SetWiredActive(myMotionArea, !isAvatarView);
        this.SetWiredActive(myAvatarArea, isAvatarView);
    }

    // ---- The stored setting ------------------------------------------------------------------------------------

    private static string SlotMotion(int slot) =>
        Setting.MotionCircleButtons.FirstOrDefault(b => b.ButtonNumber == slot)?.MotionId ?? "";

    /// <summary>
    /// Empty entries are left out, so an empty id gives -1 instead of the first empty slot, and
    /// IsOnCircle is false for it.
    /// </summary>
    private static int SlotOf(string motionId) =>
        Setting.MotionCircleButtons.FirstOrDefault(b => b.MotionId.Length > 0 && b.MotionId == motionId)?.ButtonNumber ?? -1;

    /// <summary>
    /// Evaluated when enumerated, so each enumeration reads the setting as it is then.
    /// </summary>
    private IEnumerable<int> FilledSlots() => Enumerable.Range(0, motionCircleButtons.Length).Where(s => SlotMotion(s).Length > 0);

    private static bool IsOnCircle(string motionId) => SlotOf(motionId) >= 0;

    /// <summary>A motion of a package that the current avatar cannot play.</summary>
    private bool IsUnsupported(string motionId)
    {
        // The list holds package ids, not motion ids, so a motion counts as unsupported when a
        // loaded package containing it is listed. Without an avatar or with an empty list, nothing
        // is refused.
        var unsupported = MyAvatarRepository.Instance?.CurrentMyAvatar?.NotSupportedMotions;
        return unsupported is { Count: > 0 }
               && motionPackages.Any(p => unsupported.Contains(p.Id) && p.Motions.Any(m => m.MotionId == motionId));
    }

    private static bool IsSkateboard(MotionPackage package) => package.Id == Constants.MOTION_PACKAGE_ID_SKATEBOARD;

    /// <summary>
    /// A package without a name in the user's language gives an empty string; there is no fallback
    /// to another language.
    /// </summary>
    public static string NameOf(MotionPackage package) =>
        package.Names.TryGetValue(UserEnvironment.LanguageCode, out var name) ? name ?? "" : "";

    private void DestroyDraggedMotions()
    {
        foreach (var dragged in GetComponentsInChildren<DragMotion>(includeInactive: false))
        {
            // The template is itself a DragMotion and may lie under this screen; destroying it
            // would leave nothing to copy for the next drag.
            if (dragged != dragMotionTemplate)
            {
                Destroy(dragged.GameObject);
            }
        }
    }

    /// <summary>
    /// Searches direct children and not deeper ones, so the remove button and check image must sit
    /// immediately under their slot. The result is null when there is no such child.
    /// </summary>
    private static GameObject? FindChild(GameObject parent, string name) =>
        parent.Transform.Children.FirstOrDefault(t => t.GameObject.Name == name)?.GameObject;
}
