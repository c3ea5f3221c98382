namespace Pomelin.Service.Repository;

/// <summary>What the avatar had before spot mode, restored when the spot is left: speed setting, scale, motion of button 0.</summary>
public class TempPropertiesForPomelinSpot
{
    public float MoveSpeed;
    public float Scale;
    public string MotionId = "";
}
