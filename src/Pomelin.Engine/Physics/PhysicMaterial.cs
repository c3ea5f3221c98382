namespace Pomelin.Engine.Physics;

/// <summary>
/// Surface of a collider. Two touching colliders use the average of their frictions and of their bounciness.
/// The solver has one friction per contact, the dynamic one; the static friction is kept for callers.
/// </summary>
public sealed class PhysicMaterial
{
    private float m_DynamicFriction = 0.6f;
    private float m_StaticFriction = 0.6f;
    private float m_Bounciness;

    public PhysicMaterial(string name = "Default")
    {
        Name = name;
    }

    public string Name { get; }

    public float DynamicFriction
    {
        get => m_DynamicFriction;
        set => m_DynamicFriction = Check(value, nameof(DynamicFriction), float.MaxValue);
    }

    public float StaticFriction
    {
        get => m_StaticFriction;
        set => m_StaticFriction = Check(value, nameof(StaticFriction), float.MaxValue);
    }

    /// <summary>0 keeps no speed after an impact, 1 all of it.</summary>
    public float Bounciness
    {
        get => m_Bounciness;
        set => m_Bounciness = Check(value, nameof(Bounciness), 1);
    }

    private static float Check(float value, string name, float max) =>
        float.IsFinite(value) && value >= 0 && value <= max ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be 0 to {max}");
}
