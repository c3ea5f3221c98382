/*
 * Turns pointer presses into click and long-click events. A press that is accepted gets a number,
 * which stays pending until a release, a long press or disabling clears it; whichever of the first
 * two comes first fires its event, so one press cannot fire both. The guard and long-press delays
 * run as separate tasks on a token that lives from OnEnable to OnDisable. Subclasses extend the
 * pointer methods and must call the base ones to keep this bookkeeping.
 */
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// The app's button: a pressed picture, a press sound, a guard against repeated taps and an optional long press. A click
/// fires on release wherever the pointer is then; a long press fires while the finger is still down and replaces the click.
/// </summary>
public class OriginalButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float AUTO_SIZE_PADDING = 80;
    public const float AUTO_SIZE_MIN_WIDTH = 150;

    [OptionalWiring("without a pressed picture the button keeps its own while pressed")]
    public Sprite? pressedSprite;

    [OptionalWiring("the picture of the button's image, taken when it starts; a plain-colour button has none")]
    public Sprite? targetGraphic;

    [OptionalWiring("the image on the button's own object, found when it starts")]
    public Image? image;

    public bool doesButtonChangeSizeAutomatically;
    public bool hasPlaySound = true;
    public SoundManager.SoundNames soundTypes = SoundManager.SoundNames.Click;
    public bool preventionOfRepeatedHits = true;
    public int multiClickGuardInterval = 500;
    public bool enableLongClick;
    public int longPressInterval = 1000;
    public bool enableImageChange = true;

    private UiEvent m_OnClick = new();
    private UiEvent m_OnLongClick = new();

    protected bool canClick = true;
    protected bool isPointerUpped = true;

    private CancellationTokenSource? m_Cancel;

    // The press that the next release turns into a click; cleared by a long press or by disabling.
    private int m_PendingPress;
    /// <summary>
    /// Numbered from 1 by the increment before use, which leaves 0 in m_PendingPress free to mean
    /// that no press is pending.
    /// </summary>
    private int m_PressCount;

    public UiEvent OnClick => UiEvent.Own(ref m_OnClick, this);

    public UiEvent OnLongClick => UiEvent.Own(ref m_OnLongClick, this);

    public bool CanClick => canClick;

    protected override void Start()
    {
        image = GetComponent<Image>();
        targetGraphic = image?.Sprite;
        // Without a wired pressed picture the button's own is used, so a press does not blank the
        // image.
        pressedSprite ??= targetGraphic;
        if (doesButtonChangeSizeAutomatically)
        {
            FitWidthToLabel();
        }
    }

    protected override void OnEnable()
    {
        m_Cancel = new CancellationTokenSource();
        // Disabling cancels the guard's delay that would have reopened the button, so it is
        // reopened here.
        canClick = true;
    }

    protected override void OnDisable()
    {
        m_PendingPress = 0;
        m_Cancel?.Cancel();
        m_Cancel?.Dispose();
        m_Cancel = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A refused press changes no picture, plays no sound and leaves nothing pending, so its
        // release does not click either.
        if (!canClick || m_Cancel is null)
        {
            return;
        }
        var token = m_Cancel.Token;
        if (preventionOfRepeatedHits)
        {
            canClick = false;
            // The guard counts from the press, not the release: with an interval of 500, a press
            // 300 after an accepted one is ignored, one at 600 is taken.
            ReopenAfterGuard(token).Forget(nameof(OriginalButton));
        }
        isPointerUpped = false;
        if (image is not null)
        {
            image.Sprite = enableImageChange ? pressedSprite : targetGraphic;
        }
        if (hasPlaySound)
        {
            ButtonSounds.Play(soundTypes);
        }
        var press = ++m_PressCount;
        m_PendingPress = press;
        if (enableLongClick)
        {
            FireLongPress(press, token).Forget(nameof(OriginalButton));
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerUpped = true;
        if (image is not null)
        {
            image.Sprite = targetGraphic;
        }
        if (m_PendingPress != 0)
        {
            // Cleared before the listeners run, so a long-press delay that ends later finds
            // nothing pending.
            m_PendingPress = 0;
            OnClick.Invoke();
        }
    }

    private async Task ReopenAfterGuard(CancellationToken token)
    {
        await Clock.Delay(multiClickGuardInterval, token: token);
        canClick = true;
    }

    private async Task FireLongPress(int press, CancellationToken token)
    {
        await Clock.Delay(longPressInterval, token: token);
        // Comparing numbers ties the delay to its own press. If press 1 is released and press 2 is
        // down when the first delay ends, 2 differs from 1 and nothing fires.
        if (m_PendingPress == press)
        {
            m_PendingPress = 0;
            OnLongClick.Invoke();
        }
    }

    private void FitWidthToLabel()
    {
        var label = GetComponentInChildren<Label>();
        if (label is null)
        {
            return;
        }
        var labelRect = label.RectTransform;
        var width = label.PreferredWidth;
        labelRect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        labelRect.SetSizeWithCurrentAnchors(Axis.Vertical, label.GetPreferredHeight(width));
        // A label 200 wide gives a button of 280; one 40 wide would give 120 and is raised to the
        // minimum of 150.
        this.RectTransform().SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Max(width + AUTO_SIZE_PADDING, AUTO_SIZE_MIN_WIDTH));
    }
}
