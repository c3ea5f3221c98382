using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Avatar.Adjust;

/// <summary>Stand-in for the avatar's placement companion until placement is built: the type and its injection point.</summary>
public class AvatarSpawner : Behaviour
{
    [Inject] public BasicBehaviour? basicBehaviour;
}
