namespace Pomelin.Service.Entity;

/// <summary>Which motion sits on each play button and each motion-circle slot; stored as one document.</summary>
public class MotionSetting
{
    public List<MotionButton> MotionButtons = new();

    public List<MotionButton> MotionCircleButtons = new();
}
