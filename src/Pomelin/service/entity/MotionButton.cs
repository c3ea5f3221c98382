namespace Pomelin.Service.Entity;

/// <summary>One motion button of the play screen, or one slot of the motion circle, and the motion it holds.</summary>
public class MotionButton
{
    /// <summary>0 or 1 for a play button, 0 to 6 for a circle slot.</summary>
    public int ButtonNumber;

    public string MotionId = "";
}
