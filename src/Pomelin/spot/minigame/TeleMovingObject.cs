using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Slides its object along one of its own axes, then, after a pause just past the end, puts it back at its start.</summary>
public class TeleMovingObject : Behaviour
{
    public enum moveDir
    {
        moveX = 0,
        moveY = 1,
        moveZ = 2,
    }

    public moveDir dir;
    public float distance;
    public float cycleTime;
    public float pauseDuration;
    public float startDuration;
    public float delta;
    public float speed;
    public Vector3 initPos;

    // Taken in the first frame, once every object has started: the spot's anchor moves the course in its own start.
    private bool m_HasInitPos;

    protected override void Start()
    {
        Loop(DestroyCancellationToken).Forget("TeleMovingObject.Loop");
    }

    public async Task Loop(CancellationToken cancel)
    {
        if (cycleTime <= 0)
        {
            return;
        }
        speed = distance / cycleTime;
        await GameSeconds.Wait(startDuration, cancel);
        while (!cancel.IsCancellationRequested)
        {
            delta += speed * Time.DeltaTime;
            if (delta > distance)
            {
                await GameSeconds.Wait(pauseDuration, cancel);
                delta = 0;
            }
            await Frames.Next(cancel);
        }
    }

    protected override void Update()
    {
        if (!m_HasInitPos)
        {
            initPos = Transform.Position;
            m_HasInitPos = true;
        }
        var offset = dir switch
        {
            moveDir.moveX => new Vector3(delta, 0, 0),
            moveDir.moveY => new Vector3(0, delta, 0),
            _ => new Vector3(0, 0, delta),
        };
        MoveAxes.Place(Transform, initPos, offset);
    }
}
