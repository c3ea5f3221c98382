using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>Turns its object steadily, for waits of unknown length.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float degreesPerSecond = 360;

    protected override void Update()
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degreesPerSecond * MathF.PI / 180 * Time.UnscaledDeltaTime);
        Transform.LocalRotation = Transform.LocalRotation * step;
    }
}
