namespace Pomelin.Engine.Physics;

/// <summary>
/// Implemented by behaviours that want contact notices. A notice goes to the behaviours on the collider's
/// object and, when the body sits on another object, on the body's object; once per physics step.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}
