namespace Pomelin.MiniGame;

/// <summary>One axis of an <see cref="AxisMovingObject{TParams}"/>: its settings and its offset now.</summary>
public abstract class AxisMoveParams
{
    public float Amplitude;
    public float CycleTime;
    public float PauseDuration;
    public float StartDuration;
    public float delta;

    public float Delta => delta;
}
