using Pomelin.Engine;

namespace Pomelin.Avatar.Adjust;

/// <summary>Stand-in for the component on the live avatar's root until placement is built: the type only.</summary>
public class AvatarAdjuster : Behaviour
{
}
