using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Swings its object along some of its own axes between −amplitude and +amplitude, resting at each extreme.</summary>
public class WaveMovingObject : Behaviour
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

    /// <summary>One axis; <see cref="progressTime"/> runs only while the axis moves.</summary>
    public sealed class MoveParams
    {
        public float Amplitude;
        public float CycleTime;
        public float PauseDuration;
        public float StartDuration;
        public float delta;
        public float progressTime;

        public float Delta => delta;

        public void MoveStart(CancellationToken cancel) => Loop(cancel).Forget("WaveMovingObject.Loop");

        public async Task Loop(CancellationToken cancel)
        {
            if (CycleTime <= 0)
            {
                return;
            }
            await GameSeconds.Wait(StartDuration, cancel);
            await WaveMovement(CycleTime * 0.25f, cancel);
            await GameSeconds.Wait(PauseDuration, cancel);
            while (!cancel.IsCancellationRequested)
            {
                await WaveMovement(CycleTime * 0.5f, cancel);
                await GameSeconds.Wait(PauseDuration, cancel);
            }
        }

        public async Task WaveMovement(float duration, CancellationToken cancel)
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                delta = Amplitude * MathF.Sin(progressTime * 2 * MathF.PI / CycleTime);
                await Frames.Next(cancel);
                elapsed += Time.DeltaTime;
                progressTime += Time.DeltaTime;
            }
        }
    }

    protected override void Start()
    {
        foreach (var (on, axis) in new[] { (moveX, moveParamsX), (moveY, moveParamsY), (moveZ, moveParamsZ) })
        {
            if (on)
            {
                axis.MoveStart(DestroyCancellationToken);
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
        MoveAxes.Place(Transform, initPos, new Vector3(moveParamsX.delta, moveParamsY.delta, moveParamsZ.delta));
    }
}
