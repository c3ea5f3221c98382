namespace Pomelin.Service.Entity;

public enum MotionCategory
{
    /// <summary>Played from a button or the motion circle.</summary>
    Normal = 0,

    /// <summary>A walk, run or jump clip of a locomotion set.</summary>
    Locomotion = 1,
}
