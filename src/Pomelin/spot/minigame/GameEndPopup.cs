using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;

namespace Pomelin.MiniGame;

/// <summary>The result of one game: its score, its rank and a clear or time-over effect; closing it ends the mini game.</summary>
public class GameEndPopup : Behaviour
{
    public const string SCENE_NAME = "Spot_MiniGame";

    public Label? scoreNumText;
    public Label? rankText;
    public float sRankBorder;
    public float aRankBorder;
    public float bRankBorder;
    public GameObject? gameSetEffect;
    public GameObject? gameClearEffect;

    public void Initialize(int score, int result)
    {
        (result == MiniGameManager.RESULT_GOAL ? gameClearEffect : gameSetEffect)?.SetActive(true);
        if (scoreNumText is not null)
        {
            scoreNumText.Text = score.ToString(CultureInfo.InvariantCulture);
        }
        if (rankText is not null)
        {
            rankText.Text = EvaluateRankFromScore(score);
        }
    }

    /// <summary>The score against the borders, from "S" down; a score equal to a border takes that rank.</summary>
    public string EvaluateRankFromScore(int score)
    {
        float value = score;
        if (value >= sRankBorder)
        {
            return "S";
        }
        if (value >= aRankBorder)
        {
            return "A";
        }
        return value >= bRankBorder ? "B" : "C";
    }

    /// <summary>
    /// Unloads the mini game. When it is the spot's own scene, that leaves the spot, so the user's speed, size and
    /// button come back; on top of another spot scene only the mini game goes.
    /// </summary>
    public void Close()
    {
        if (PomelinSpotRepository.Instance?.PlacedSpot?.SceneName == SCENE_NAME)
        {
            new PomelinSpotController().UnloadSpot().Forget("GameEndPopup.Close");
            return;
        }
        SceneManager.UnloadSceneAsync(SCENE_NAME).Forget("GameEndPopup.Close");
    }
}
