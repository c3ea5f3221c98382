using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>Marks the selection ring inside a motion-circle button, which the motion setting screen shows or hides.</summary>
public sealed class SelectedCircle : Behaviour
{
}
