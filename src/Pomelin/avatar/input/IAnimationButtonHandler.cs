namespace Pomelin.Avatar.Input;

/// <summary>A world-space animation button of the avatar room, as the room's tap gestures reach it.</summary>
public interface IAnimationButtonHandler
{
    void OnAnimationButtonClicked(bool isLong);
}
