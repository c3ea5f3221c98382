/*
 * Fake components that the gesture tests put on the avatar and on buttons in place of the real
 * ones. Two of them record calls in order for the tests to compare, and the third lets a test set
 * the motion state by hand.
 */
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;

namespace Pomelin.Tests.Avatar.Input;

/// <summary>Hand adjustment as the gestures switch it: records each call.</summary>
public sealed class FakeManualAdjustment : Behaviour, IAvatarManualAdjustment
{
    public List<string> Calls { get; } = new();
    public ManualAdjustOption? LastOption { get; private set; }

    public void EnableManualAdjust(ManualAdjustOption option)
    {
        Calls.Add("Enable");
        LastOption = option;
    }

    /// <summary>
    /// Leaves LastOption alone, so that still holds the option of the last \"Enable\".
    /// </summary>
    public void DisableManualAdjust(ManualAdjustOption option) => Calls.Add("Disable");

    public void DisableAvatarSelectIndicator() => Calls.Add("Deselect");
}

public sealed class FakeMotionState : Behaviour, IMotionPlaybackState
{
    public bool IsPlaying { get; set; }

    public bool IsIdle => !IsPlaying;
}

public sealed class FakeAnimationButton : Behaviour, IAnimationButtonHandler
{
    public List<bool> Clicks { get; } = new();

    public void OnAnimationButtonClicked(bool isLong) => Clicks.Add(isLong);
}
