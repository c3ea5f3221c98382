using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>Places a mover: its world position at start plus the offset along its own (turned) axes.</summary>
public static class MoveAxes
{
    public static void Place(Transform transform, Vector3 initPos, Vector3 offset) =>
        transform.Position = initPos + Vector3.Transform(offset, transform.Rotation);
}
