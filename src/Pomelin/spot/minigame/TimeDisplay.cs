using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.UI.Text;

namespace Pomelin.MiniGame;

/// <summary>The time left, in whole seconds rounded up.</summary>
public class TimeDisplay : Behaviour
{
    public Label? timeNumText;

    public void UpdateTime(float seconds)
    {
        if (timeNumText is not null)
        {
            timeNumText.Text = Shown(seconds);
        }
    }

    /// <summary>Clamped at 0 before rounding up, so the last frames of a game show "0", never "-0".</summary>
    public static string Shown(float seconds) =>
        Math.Ceiling(Math.Max(0f, seconds)).ToString("F0", CultureInfo.InvariantCulture);
}
