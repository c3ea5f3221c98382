using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.UI.Text;

namespace Pomelin.MiniGame;

/// <summary>The score shown during a game, as a decimal number.</summary>
public class ScoreBoard : Behaviour
{
    public Label? scoreNumText;

    public void UpdateScore(int score)
    {
        if (scoreNumText is not null)
        {
            scoreNumText.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
