/*
 * Averages the frame rate over short windows, using unscaled time so that slowing or pausing the
 * game does not distort it.
 */
using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell.Development;

/// <summary>Counts frames and, every time more than 0.25 s of frame time has gathered, shows the rate.</summary>
public sealed class Fps : Behaviour
{
    private const float INTERVAL = 0.25f;

    [OptionalWiring("without a label the rate goes to the log")]
    public Label? text;

    private int m_Frames;
    private float m_Seconds;

    protected override void Update()
    {
        m_Frames++;
        m_Seconds += Time.UnscaledDeltaTime;
        if (m_Seconds <= INTERVAL)
        {
            return;
        }
        // At 0.016 s a frame, 15 frames make 0.24 s and wait; the 16th makes 0.256 s and shows 16
        // / 0.256 = 62.50. The check above also keeps the divisor above zero.
        var line = string.Format(CultureInfo.InvariantCulture, "fps: {0:f2}", m_Frames / m_Seconds);
        if (text is not null)
        {
            text.Text = line;
        }
        else
        {
            Log.Info(line);
        }
        m_Frames = 0;
        m_Seconds = 0;
    }
}
