using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>The floor below the course: landing on it during a game costs nothing but sounds and asks to get back on.</summary>
public class Ground : Behaviour, ICollisionHandler
{
    public MiniGameUIController? miniGameUIController;
    public bool isGaming;

    public void GameStart(MiniGameUIController controller)
    {
        isGaming = true;
        miniGameUIController = controller;
    }

    public void GameEnd() => isGaming = false;

    public void OnCollisionEnter(Collision collision)
    {
        if (!MiniGameTags.IsCharacter(collision) || !isGaming)
        {
            return;
        }
        MiniGameSoundManager.Instance.PlaySound(SoundKey.ErrorArea);
        miniGameUIController?.SetActiveRespawnPromptText(true);
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision)
    {
        if (MiniGameTags.IsCharacter(collision))
        {
            miniGameUIController?.SetActiveRespawnPromptText(false);
        }
    }
}
