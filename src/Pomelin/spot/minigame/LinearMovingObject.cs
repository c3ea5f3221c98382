using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>
/// Shifts its object back and forth along some of its own axes at constant speed, 2 × amplitude each way, resting
/// at both ends. Each axis's offset follows from its moving time so far, so uneven frames never make it drift.
/// </summary>
public class LinearMovingObject : AxisMovingObject<LinearMovingObject.MoveParams>
{
    /// <summary>One axis: after <see cref="StartDuration"/>, half a cycle out to −2 × amplitude, a pause, half a cycle back, a pause.</summary>
    public sealed class MoveParams : AxisMoveParams
    {
        public float speed;

        private double m_Elapsed;
        private bool m_Moving;

        public void MoveStart()
        {
            speed = CycleTime > 0 ? Amplitude * 4 / CycleTime : 0;
            m_Elapsed = 0;
            m_Moving = true;
        }

        /// <summary>Adds a frame's time and sets <see cref="delta"/> for the time moved so far.</summary>
        public void Advance(float deltaTime)
        {
            if (!m_Moving)
            {
                return;
            }
            m_Elapsed += deltaTime;
            delta = OffsetAt(m_Elapsed - StartDuration);
        }

        private float OffsetAt(double time)
        {
            var half = CycleTime * 0.5;
            var period = CycleTime + 2.0 * PauseDuration;
            if (time <= 0 || period <= 0)
            {
                return 0;
            }
            var phase = time % period;
            var far = -speed * half;
            if (phase < half)
            {
                return (float)(-speed * phase);
            }
            if (phase < half + PauseDuration)
            {
                return (float)far;
            }
            if (phase < CycleTime + PauseDuration)
            {
                return (float)(far + speed * (phase - half - PauseDuration));
            }
            return 0;
        }
    }

    protected override void Start()
    {
        foreach (var axis in MovingAxes())
        {
            axis.MoveStart();
        }
    }

    protected override void Advance(float deltaTime)
    {
        foreach (var axis in MovingAxes())
        {
            axis.Advance(deltaTime);
        }
    }
}
