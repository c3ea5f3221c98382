using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Avatar.Input;

/// <summary>The dust of a tap spreads out flat as it settles; the gesture manager destroys it after two seconds.</summary>
public class DustPuff : Behaviour
{
    private const float SpreadPerSecond = 0.6f;

    protected override void Update()
    {
        var grow = 1 + SpreadPerSecond * Time.DeltaTime;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X * grow, scale.Y, scale.Z * grow);
    }
}
