using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Events;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas);
