using Pomelin.Engine;

namespace Pomelin.Play.AR;

/// <summary>
/// Stand-in for the AR world manager of "Scenes/ARSession" until the play scene's AR world is built: the scene flow only
/// needs to find one among the loaded scenes' objects.
/// </summary>
public class ARLiveWorldManager : Behaviour
{
}
