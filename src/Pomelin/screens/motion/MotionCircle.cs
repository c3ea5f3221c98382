/*
 * Fills the slot ring from the stored motion setting and carries out the user's choice. Open shows
 * guard and ring, then gives each slot a fresh click handler, icon and check mark. A slot's click
 * runs OnSlotClicked, which hands the clip to the play button, fires that button's own click,
 * stores the choice and closes the ring. The guard and ring must be assigned before Open.
 * Positions in circleUiButtons are slot numbers, and positions in checkIcons are play button
 * numbers.
 */
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The ring of motion slots over a full-screen guard, opened by a long press on a motion button: choosing a slot puts
/// its motion on that button, plays it, stores it and closes the ring; a tap on the guard closes it unchanged.
/// </summary>
public class MotionCircle : Behaviour
{
    public const string CheckImageName = "CheckImage";

    public GameObject? screenGuard;
    public GameObject? circleUi;
    public Sprite? addImage;
    public List<Sprite> checkIcons = new();
    public List<OriginalButton> circleUiButtons = new();

    [Inject] public MotionSettingRepository? motionSettingRepository;
    [Inject] public MotionAnimationClipRepository? motionAnimationClipRepository;
    [Inject] public SoundManager? soundManager;

    /// <summary>
    /// The delegate used both to add and to remove the guard's listener. It is null until the ring
    /// is first shown, so an earlier close has nothing to remove.
    /// </summary>
    private Action? m_Close;

    private MotionSetting Setting =>
        motionSettingRepository?.MotionSetting ?? throw new InvalidOperationException("No motion setting is loaded.");

    /// <summary>
    /// With no repository or no loaded list this is a new empty list, so the slots are drawn empty,
    /// whereas a missing setting throws.
    /// </summary>
    private List<MotionAnimationClip> Clips =>
        motionAnimationClipRepository?.LoadedMotionAnimationClips ?? new List<MotionAnimationClip>();

    public bool IsOpen => circleUi.IsAlive() && circleUi!.ActiveSelf;

    /// <summary>Opens the ring for one play button: each slot shows its motion and the mark of the button holding it.</summary>
    public void Open(MotionButton motionButton, AvatarOperationManager avatarOperationManager, MotionBehaviour motionBehaviour)
    {
        ArgumentNullException.ThrowIfNull(motionButton);
        // Throws when the guard or ring is missing, before any sound is played or slot changed.
        ShowCircleUiOnScreenGuard();
        soundManager?.PlaySound(SoundManager.SoundNames.Tap_OK);
        for (var i = 0; i < circleUiButtons.Count; i++)
        {
            var slot = circleUiButtons[i];
            // Matched by number, so the order of the stored entries does not matter. A missing
            // entry is an error, while an entry with an empty motion id is an ordinary empty slot.
            var entry = Setting.MotionCircleButtons.FirstOrDefault(b => b.ButtonNumber == i)
                ?? throw new KeyNotFoundException($"The motion setting has no entry for circle slot {i}.");
            // Handlers from an earlier opening captured the button that opened the ring then; left
            // in place, one click would also change that button. A slot without a loaded clip gets
            // no new handler.
            slot.OnClick.RemoveAllListeners();
            var clip = entry.MotionId.Length == 0 ? null : Clips.FirstOrDefault(c => c.MotionId == entry.MotionId);
            if (clip is null)
            {
                if (entry.MotionId.Length > 0)
                {
                    // A slot whose motion is not loaded (a package gone or not loaded yet) is shown empty; the setting stays.
                    Log.Warning($"Circle slot {i} holds the motion {entry.MotionId}, which is not loaded; it is shown empty.");
                }
                SetOverrideSprite(slot, addImage);
            }
            else
            {
                // Wired before the icon is read, so a slot whose icon cannot be read can still be
                // chosen.
                slot.OnClick.AddListener(() => OnSlotClicked(motionButton, clip, avatarOperationManager, motionBehaviour)
                    .Forget($"motion circle slot {clip.MotionId}"));
                try
                {
                    SetSpriteAtMotionCircleButton(slot, entry.MotionId);
                }
                catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
                {
                    Log.Exception(e, $"The icon of the motion {entry.MotionId} on circle slot {i}");
                }
            }
            SetCheckIcon(slot, motionButton.Number, entry.MotionId);
        }
    }

    public void ShowCircleUiOnScreenGuard()
    {
        var guard = Required(screenGuard, nameof(screenGuard));
        var ring = Required(circleUi, nameof(circleUi));
        guard.SetActive(true);
        if (guard.GetComponent<OriginalButton>() is { } guardButton)
        {
            m_Close ??= CloseCircleUiAndScreenGuard;
            // Removing first keeps a single listener when the ring is shown again without having
            // been closed.
            guardButton.OnClick.RemoveListener(m_Close);
            guardButton.OnClick.AddListener(m_Close);
        }
        ring.SetActive(true);
        // The ring must share the guard's parent and come last among its children, so that it lies
        // in front of the guard and its slots receive the taps.
        ring.Transform.SetParent(guard.Transform.Parent, worldPositionStays: true);
        ring.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Unlike showing, closing tolerates a missing or destroyed guard or ring and may be called
    /// when nothing is open.
    /// </summary>
    public void CloseCircleUiAndScreenGuard()
    {
        if (circleUi.IsAlive())
        {
            circleUi!.SetActive(false);
        }
        if (screenGuard.IsAlive())
        {
            if (m_Close is not null)
            {
                screenGuard!.GetComponent<OriginalButton>()?.OnClick.RemoveListener(m_Close);
            }
            screenGuard!.SetActive(false);
        }
    }

    /// <summary>Shows the motion's icon on the slot; throws when the icon cannot be read.</summary>
    public void SetSpriteAtMotionCircleButton(OriginalButton slot, string motionId)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // An unknown id gives a KeyNotFoundException, which Open does not catch; Open calls this
        // after it has found the clip itself.
        var clip = Clips.FirstOrDefault(c => c.MotionId == motionId)
            ?? throw new KeyNotFoundException($"No loaded motion has the id {motionId}.");
        SetOverrideSprite(slot, MotionIcons.Load(clip).ToSprite());
    }

    /// <summary>Marks the slot with the play button that holds its motion, whichever button opened the circle.</summary>
    public void SetCheckIcon(OriginalButton slot, int buttonNumber, string motionId)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // The number is checked here but does not choose the mark; that follows from the stored
        // play button entries below.
        if (buttonNumber < 0 || buttonNumber >= checkIcons.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buttonNumber), buttonNumber,
                $"Only the motion buttons 0 and 1 are provided, not {buttonNumber}.");
        }
        var checkImage = slot.Transform.Children
            .FirstOrDefault(t => t.GameObject.Name == CheckImageName)?.GameObject.GetComponent<Image>();
        if (checkImage is null)
        {
            return;
        }
        // An empty id is excluded first, since it would otherwise match a play button whose stored
        // id is empty too and mark an empty slot.
        var holder = string.IsNullOrEmpty(motionId)
            ? null
            : Setting.MotionButtons.FirstOrDefault(b => b.MotionId == motionId);
        if (holder is not null && holder.ButtonNumber >= 0 && holder.ButtonNumber < checkIcons.Count)
        {
            checkImage.Sprite = checkIcons[holder.ButtonNumber];
            checkImage.Color = new Color(1, 1, 1, 1);
        }
        else
        {
            checkImage.Color = new Color(0, 0, 0, 0);
        }
    }

    /// <summary>Whether the other play button holds this motion (a slot it holds cannot be chosen for this one).</summary>
    public bool IsSameMotionOfAnotherButton(int buttonNumber, string motionId)
    {
        // Works for two play buttons: 0 gives 1, and any other number gives 0.
        var other = buttonNumber == 0 ? 1 : 0;
        var entry = Setting.MotionButtons.FirstOrDefault(b => b.ButtonNumber == other);
        return entry is not null && entry.MotionId == motionId;
    }

    /// <summary>
    /// A motion held by the other button is ignored and the ring stays open. Otherwise the new clip
    /// must be in place before the button's click is invoked, because that click plays it. Storing
    /// and closing come last, so when the reset throws, the setting is unchanged and the ring
    /// remains open.
    /// </summary>
    private async Task OnSlotClicked(MotionButton motionButton, MotionAnimationClip clip, AvatarOperationManager apm, MotionBehaviour mb)
    {
        if (IsSameMotionOfAnotherButton(motionButton.Number, clip.MotionId))
        {
            return;
        }
        await motionButton.ResetMotionCommand(clip, apm, mb);
        motionButton.OnClick.Invoke();
        Log.Info($"Motion button {motionButton.Number} now plays {clip.AnimationClipName}.");
        motionSettingRepository?.SetMotionButtonSetting(motionButton.Number, clip.MotionId);
        CloseCircleUiAndScreenGuard();
    }

    private static void SetOverrideSprite(OriginalButton slot, Sprite? sprite)
    {
        if (slot.GetComponent<Image>() is { } slotImage)
        {
            // A null override lets the image's own sprite show again.
            slotImage.OverrideSprite = sprite;
        }
    }

    private static GameObject Required(GameObject? target, string field) =>
        target.IsAlive() ? target! : throw new InvalidOperationException($"The motion circle has no {field}.");
}
