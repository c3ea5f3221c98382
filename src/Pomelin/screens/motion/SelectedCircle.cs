using Pomelin.Engine;

namespace Pomelin.Screens.Motion;

/// <summary>Marks the selection ring among a motion-circle slot's descendants, so the ring is found also while hidden.</summary>
public class SelectedCircle : Component
{
}
