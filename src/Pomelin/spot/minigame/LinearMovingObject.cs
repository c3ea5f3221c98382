using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>
/// Shifts its object back and forth along some of its own axes at constant speed, 2 × amplitude each way, resting
/// at both ends. Each axis's offset follows from its moving time so far, so uneven frames never make it drift.
/// </summary>
public class LinearMovingObject : Behaviour
{
    public bool moveX;
    public bool moveY;
    public bool moveZ;
    public MoveParams moveParamsX = new();
    public MoveParams moveParamsY = new();
    public MoveParams moveParamsZ = new();
    public Vector3 initPos;

    // Taken in the first frame, once every object has started: the spot's anchor moves the course in its own start.
    private bool m_HasInitPos;

    /// <summary>One axis: after <see cref="StartDuration"/>, half a cycle out to −2 × amplitude, a pause, half a cycle back, a pause.</summary>
    public sealed class MoveParams
    {
        public float Amplitude;
        public float CycleTime;
        public float PauseDuration;
        public float StartDuration;
        public float delta;
        public float speed;

        private double m_Elapsed;
        private bool m_Moving;

        public float Delta => delta;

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
        foreach (var (on, axis) in Axes())
        {
            if (on)
            {
                axis.MoveStart();
            }
        }
    }

    protected override void Update()
    {
        if (!m_HasInitPos)
        {
            initPos = Transform.Position;
            m_HasInitPos = true;
        }
        var dt = Time.DeltaTime;
        foreach (var (on, axis) in Axes())
        {
            if (on)
            {
                axis.Advance(dt);
            }
        }
        MoveAxes.Place(Transform, initPos, new Vector3(moveParamsX.delta, moveParamsY.delta, moveParamsZ.delta));
    }

    private (bool, MoveParams)[] Axes() => [(moveX, moveParamsX), (moveY, moveParamsY), (moveZ, moveParamsZ)];
}
