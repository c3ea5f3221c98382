/*
 * Moves each axis that MovingAxes yields through its own async loop, which writes the axis's
 * offset frame by frame. The loop waits, swings a quarter cycle from the middle to one extreme,
 * then repeats half cycles between the extremes with a pause after each.
 */
using Pomelin.Engine;
using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Swings its object along some of its own axes between −amplitude and +amplitude, resting at each extreme.</summary>
public class WaveMovingObject : AxisMovingObject<WaveMovingObject.MoveParams>
{
    /// <summary>One axis; <see cref="progressTime"/> runs only while the axis moves.</summary>
    public sealed class MoveParams : AxisMoveParams
    {
        public float progressTime;

        public void MoveStart(CancellationToken cancel) => Loop(cancel).Forget("WaveMovingObject.Loop");

        public async Task Loop(CancellationToken cancel)
        {
            // Also keeps the division by CycleTime in WaveMovement from meeting 0.
            if (CycleTime <= 0)
            {
                return;
            }
            await GameSeconds.Wait(StartDuration, cancel);
            // With Amplitude 2 and CycleTime 4 this takes about 1 second, from 0 to +2; each later
            // leg takes about 2, the first of them down to −2.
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
                // progressTime is not reset between legs, so each one takes up the sine where the
                // last one stopped.
                delta = Amplitude * MathF.Sin(progressTime * 2 * MathF.PI / CycleTime);
                await Frames.Next(cancel);
                elapsed += Time.DeltaTime;
                progressTime += Time.DeltaTime;
            }
        }
    }

    protected override void Start()
    {
        foreach (var axis in MovingAxes())
        {
            axis.MoveStart(DestroyCancellationToken);
        }
    }
}
