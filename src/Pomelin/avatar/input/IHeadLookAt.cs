using Pomelin.Engine;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The avatar's head and eye look-at as the tap gesture drives it. Looked up on the tapped avatar; an avatar without
/// it does not look at the camera.
/// </summary>
public interface IHeadLookAt
{
    void StartLooking(Transform target, bool isBodyTurning, bool isEyeTurning, float angularSpeed);

    void StopLooking(float angularSpeed);
}
