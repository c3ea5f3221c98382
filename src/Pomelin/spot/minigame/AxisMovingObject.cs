using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>
/// A mover along some of its object's own axes: the three axes' switches and settings, and, every frame, the object
/// placed at its start position plus the axes' offsets. How an axis's offset changes is the mover's own.
/// </summary>
public abstract class AxisMovingObject<TParams> : Behaviour where TParams : AxisMoveParams, new()
{
    public bool moveX;
    public bool moveY;
    public bool moveZ;
    public TParams moveParamsX = new();
    public TParams moveParamsY = new();
    public TParams moveParamsZ = new();
    public Vector3 initPos;

    // Taken in the first frame, once every object has started: the spot's anchor moves the course in its own start.
    private bool m_HasInitPos;

    /// <summary>The settings of the axes switched on.</summary>
    protected IEnumerable<TParams> MovingAxes()
    {
        if (moveX)
        {
            yield return moveParamsX;
        }
        if (moveY)
        {
            yield return moveParamsY;
        }
        if (moveZ)
        {
            yield return moveParamsZ;
        }
    }

    /// <summary>Moves the axes on by a frame's time, before the object is placed; nothing for a mover that runs its own loop.</summary>
    protected virtual void Advance(float deltaTime)
    {
    }

    protected override void Update()
    {
        if (!m_HasInitPos)
        {
            initPos = Transform.Position;
            m_HasInitPos = true;
        }
        Advance(Time.DeltaTime);
        MoveAxes.Place(Transform, initPos, new Vector3(moveParamsX.delta, moveParamsY.delta, moveParamsZ.delta));
    }
}
