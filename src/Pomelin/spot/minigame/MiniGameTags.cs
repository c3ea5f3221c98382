using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>Which contacts count in a spot scene: only those of the live avatar, whose root carries the tag "Character".</summary>
public static class MiniGameTags
{
    public const string Character = "Character";

    public static bool IsCharacter(GameObject? other) => other is not null && other.CompareTag(Character);

    public static bool IsCharacter(Collision collision) => IsCharacter(collision.GameObject);

    public static bool IsCharacter(Collider other) => IsCharacter(other.GameObject);
}
