using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the play screen's facial-expression buttons until they are built: the type and the expression it
/// receives (none while the placed avatar has no expressions).
/// </summary>
public class FacialExpressionController : Behaviour
{
    [Inject] public FacialExpression? facialExpression;
}
