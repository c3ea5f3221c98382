using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Shell;
using R3;

namespace Pomelin.Screens.Motion;

/// <summary>
/// One motion button of the world-space panels beside the avatar: a mannequin that plays the motion, a selection mark
/// and a disabled overlay. The avatar room's touch component passes taps (click) and held touches (long click) here;
/// the screen that owns the buttons hears them with the motion id.
/// </summary>
public class AnimationButton : Behaviour, IAnimationButtonHandler
{
    public AnimationButtonIconAvatar? animationButtonIconAvatar;
    public GameObject? selected;
    public GameObject? disable;

    public Action<string>? OnAnimationButtonClickedAction;
    public Action<string>? OnAnimationButtonLongClickedAction;

    private string motionId = "";

    public ReactiveProperty<bool> IsSelected { get; } = new(false);

    public string MotionId => motionId;

    // Subscribed at construction: the buttons are made inside a hidden box, where no Awake runs before the first fill.
    public AnimationButton() => IsSelected.Subscribe(ShowSelection);

    /// <summary>Fills the button with a motion and leaves it unselected.</summary>
    public void Set(AnimationClip? animationClip, string motionId, string kind, AssetBundle? assetBundle)
    {
        ArgumentNullException.ThrowIfNull(motionId);
        if (this.IsWired(animationButtonIconAvatar))
        {
            animationButtonIconAvatar.Set(animationClip, motionId, kind, assetBundle);
        }
        this.motionId = motionId;
        SwitchSelectState(false);
    }

    /// <summary>A short click on the selected button does nothing; a long one is raised again.</summary>
    public void OnAnimationButtonClicked(bool isLong)
    {
        if (!isLong && IsSelected.Value)
        {
            return;
        }
        ButtonSounds.Play(SoundManager.SoundNames.Click);
        SwitchSelectState(true);
        var callback = isLong ? OnAnimationButtonLongClickedAction : OnAnimationButtonClickedAction;
        callback?.Invoke(motionId);
    }

    public void SwitchSelectState(bool isSelected) => IsSelected.Value = isSelected;

    /// <summary>The overlay only dims the button; it still takes taps.</summary>
    public void SwitchDisableColor(bool isDisable) => this.SetWiredActive(disable, isDisable);

    protected override void OnDestroy() => IsSelected.Dispose();

    private void ShowSelection(bool isSelected)
    {
        if (selected is not null)
        {
            selected.SetActive(isSelected);
        }
    }
}
