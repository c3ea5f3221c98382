using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// The loading overlay's bar: a percentage shown as a fill and a whole-number label. Below its maximum it creeps on by
/// <see cref="Speed"/> percent per second of its own, so long work keeps moving between progress reports.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    public Image? fill;
    public Label? label;

    private float m_Percentage;

    public float MaxPercentage { get; set; } = 100;

    /// <summary>Percent per second added each frame while below the maximum.</summary>
    public int Speed { get; set; }

    public float Percentage
    {
        get => m_Percentage;
        set
        {
            m_Percentage = Math.Clamp(value, 0, MaxPercentage);
            Show();
        }
    }

    protected override void Update()
    {
        if (m_Percentage < MaxPercentage && Speed != 0)
        {
            Percentage = m_Percentage + Speed * Time.DeltaTime;
        }
    }

    private void Show()
    {
        if (this.IsWired(fill))
        {
            fill.FillAmount = MaxPercentage <= 0 ? 0 : m_Percentage / MaxPercentage;
        }
        if (this.IsWired(label))
        {
            label.Text = ((int)m_Percentage).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
