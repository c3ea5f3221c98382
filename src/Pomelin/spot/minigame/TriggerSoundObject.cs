using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>Plays its mini-game sound when the avatar enters its trigger volume.</summary>
public class TriggerSoundObject : Behaviour, ITriggerHandler
{
    public SoundKey soundKey;

    public void OnTriggerEnter(Collider other)
    {
        if (MiniGameTags.IsCharacter(other))
        {
            MiniGameSoundManager.Instance.PlaySound(soundKey);
        }
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
