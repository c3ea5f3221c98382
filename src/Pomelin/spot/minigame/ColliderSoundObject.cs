using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>Plays its mini-game sound when the avatar bumps into it.</summary>
public class ColliderSoundObject : SoundObject, ICollisionHandler
{
    public void OnCollisionEnter(Collision collision) => PlayIf(MiniGameTags.IsCharacter(collision));

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}
