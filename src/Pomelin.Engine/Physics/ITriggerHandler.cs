namespace Pomelin.Engine.Physics;

/// <summary>Implemented by behaviours that want to hear when a collider enters, stays in or leaves a trigger (either side is told).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
