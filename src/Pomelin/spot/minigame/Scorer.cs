using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>Counts the points of one game and shows them on the score board while it runs.</summary>
public class Scorer : Behaviour
{
    public ScoreBoard? scoreBoard;
    public int score;

    public int Score => score;

    public void GameStart()
    {
        score = 0;
        if (scoreBoard is not null)
        {
            scoreBoard.GameObject.SetActive(true);
            scoreBoard.UpdateScore(score);
        }
    }

    public void AddScore(int itemScore)
    {
        score += itemScore;
        scoreBoard?.UpdateScore(score);
    }

    public void GameEnd() => scoreBoard?.GameObject.SetActive(false);
}
