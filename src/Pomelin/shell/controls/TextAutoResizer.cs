/*
 * Measures the label on its own object once, in Start, and sizes the rectangle to it; later text
 * changes are not followed.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>Makes its rectangle the size of its text when it starts.</summary>
public sealed class TextAutoResizer : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Label>() is not { } label)
        {
            return;
        }
        var rect = this.RectTransform();
        var width = label.PreferredWidth;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        // The height is asked for at the width just set, so both sizes describe the same layout.
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, label.GetPreferredHeight(width));
    }
}
