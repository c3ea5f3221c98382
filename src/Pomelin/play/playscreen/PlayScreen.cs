using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Play.Playscreen;

/// <summary>Stand-in for the play screen until it is built: the type and the scope it receives.</summary>
public class PlayScreen : Behaviour
{
    [Inject] public PlaySceneConfiguration? playSceneConfiguration;
}
