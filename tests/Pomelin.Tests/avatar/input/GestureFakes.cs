using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;

namespace Pomelin.Tests.Avatar.Input;

/// <summary>The adjuster's hand adjustment as the gestures drive it: records each call and holds the on/off state.</summary>
public sealed class FakeManualAdjustment : Behaviour, IAvatarManualAdjustment
{
    public List<string> Calls { get; } = new();
    public List<Vector3> Respawns { get; } = new();
    public ManualAdjustOption? LastOption { get; private set; }

    public bool IsManualAdjusting { get; set; }

    public float MagnificationForInitSize { get; set; } = 1;

    public void EnableManualAdjust(ManualAdjustOption option)
    {
        Calls.Add("Enable");
        LastOption = option;
        IsManualAdjusting = true;
    }

    public void DisableManualAdjust(ManualAdjustOption option)
    {
        Calls.Add("Disable");
        IsManualAdjusting = false;
    }

    public void DisableAvatarSelectIndicator() => Calls.Add("Deselect");

    public void Respawn(Vector3 point)
    {
        Calls.Add("Respawn");
        Respawns.Add(point);
    }
}

public sealed class FakeHeadLookAt : Behaviour, IHeadLookAt
{
    public List<string> Calls { get; } = new();

    public void StartLooking(Transform target, bool isBodyTurning, bool isEyeTurning, float angularSpeed) =>
        Calls.Add($"Start {target.Name} body={isBodyTurning} eye={isEyeTurning} {angularSpeed}");

    public void StopLooking(float angularSpeed) => Calls.Add($"Stop {angularSpeed}");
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
