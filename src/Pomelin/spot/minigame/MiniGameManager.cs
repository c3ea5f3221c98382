/*
 * Drives one game through the other components. RunGame checks the references, starts score,
 * items, timer and interface, then waits, testing the timer and the goal until one of them decides
 * the result. GameEnd takes that result, stops the timer, shows the pop-up and changes the music.
 * Nothing is counted here: the state being polled lives in TimeKeeper and ItemController.
 */
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;

namespace Pomelin.MiniGame;

/// <summary>Runs the scene's one timed game: started by the start button, ended by the goal item or by the time.</summary>
public class MiniGameManager : Behaviour
{
    public const int RESULT_TIME_OVER = 0;
    public const int RESULT_GOAL = 1;

    public Scorer? scorer;
    public ItemController? itemController;
    public TimeKeeper? timeKeeper;
    public MiniGameUIController? miniGameUIController;
    public Ground? ground;
    public Camera? uiCamera;
    public GameObject? fireWorks;

    protected override void Start() => uiCamera?.GameObject.SetActive(true);

    /// <summary>Bound to the start button; the button goes with the start, so a scene plays one game.</summary>
    public void GameStart() => RunGame().Forget("MiniGameManager.GameStart");

    private async Task RunGame()
    {
        // These four are required: with one missing the game does not start at all. Ground, camera
        // and fireworks are optional and skipped when absent.
        if (!this.IsWired(scorer) || !this.IsWired(itemController) || !this.IsWired(timeKeeper) || !this.IsWired(miniGameUIController))
        {
            return;
        }
        scorer.GameStart();
        itemController.GameStart(scorer);
        timeKeeper.StartTimer();
        miniGameUIController.GameStart();
        ground?.GameStart(miniGameUIController);
        MiniGameSoundManager.Instance.PlaySound(SoundKey.GameStart);
        MiniGameSoundManager.Instance.PlayBGM(BGMKey.GameStart);

        var result = RESULT_TIME_OVER;
        await Wait.Until(() =>
        {
            // The time is tested first, so a goal reached in the same check as the time running
            // out counts as time over.
            if (timeKeeper.IsTimeOver)
            {
                result = RESULT_TIME_OVER;
                return true;
            }
            if (itemController.IsGoal)
            {
                result = RESULT_GOAL;
                return true;
            }
            return false;
        }, DestroyCancellationToken);
        GameEnd(result);
    }

    public void GameEnd(int result)
    {
        scorer?.GameEnd();
        // Scorer.GameEnd only hides the board, so the score can still be read here.
        miniGameUIController?.ShowEndPopup(scorer?.Score ?? 0, result);
        timeKeeper?.EndTimer();
        ground?.GameEnd();
        if (result == RESULT_GOAL && fireWorks.IsAlive())
        {
            fireWorks!.SetActive(true);
        }
        var sounds = MiniGameSoundManager.Instance;
        sounds.PlaySound(SoundKey.GameSet);
        sounds.StopBGM();
        sounds.PlayBGM(BGMKey.GameEnd);
    }
}
