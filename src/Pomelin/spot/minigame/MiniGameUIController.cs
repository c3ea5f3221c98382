/*
 * Shows and hides the interface objects as MiniGameManager starts and ends the game, and copies
 * the pop-up template to present score and result. A reference the scene left out just skips its
 * part.
 */
using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>The game's interface: start button and title before the game, the respawn prompt, the result pop-up after.</summary>
public class MiniGameUIController : Behaviour
{
    public GameObject? startButton;
    public GameObject? gameEndPopupTemplate;
    public GameObject? titleImage;
    public GameObject? respawnPromptText;

    public void GameStart()
    {
        startButton?.SetActive(false);
        titleImage?.SetActive(false);
    }

    public GameEndPopup? ShowEndPopup(int score, int result)
    {
        if (!this.IsWired(gameEndPopupTemplate))
        {
            return null;
        }
        var popup = Instantiate(gameEndPopupTemplate, Transform);
        // The copy is switched on here, so the template itself can stay hidden in the scene.
        popup.SetActive(true);
        var component = popup.GetComponent<GameEndPopup>();
        component?.Initialize(score, result);
        return component;
    }

    public void SetActiveRespawnPromptText(bool active) => respawnPromptText?.SetActive(active);
}
