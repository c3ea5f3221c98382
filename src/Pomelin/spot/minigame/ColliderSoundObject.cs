using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>Plays its mini-game sound when the avatar bumps into it.</summary>
public class ColliderSoundObject : Behaviour, ICollisionHandler
{
    public SoundKey soundKey;

    public void OnCollisionEnter(Collision collision)
    {
        if (MiniGameTags.IsCharacter(collision))
        {
            MiniGameSoundManager.Instance.PlaySound(soundKey);
        }
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}
