namespace Pomelin.Engine.UI.Events;

/// <summary>
/// Marks an interface element that shows the 3D scene (a camera's picture): it still takes the interface's presses,
/// so nothing below it is clicked, but a pointer on it counts as on the scene for the 3D touch gestures.
/// </summary>
public sealed class SceneViewArea : Behaviour
{
}
