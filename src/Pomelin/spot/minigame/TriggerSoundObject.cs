using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>Plays its mini-game sound when the avatar enters its trigger volume.</summary>
public class TriggerSoundObject : SoundObject, ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => PlayIf(MiniGameTags.IsCharacter(other));

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
