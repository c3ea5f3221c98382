namespace Pomelin.Engine.Physics;

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept tests, so fast bodies do not pass through thin ones.</summary>
    Continuous,
    ContinuousDynamic,
}
