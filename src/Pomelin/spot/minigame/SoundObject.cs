using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>A course object that plays its mini-game sound when the avatar meets it; how it meets it is the subclass's.</summary>
public abstract class SoundObject : Behaviour
{
    public SoundKey soundKey;

    protected void PlayIf(bool byCharacter)
    {
        if (byCharacter)
        {
            MiniGameSoundManager.Instance.PlaySound(soundKey);
        }
    }
}
