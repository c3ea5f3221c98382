using Pomelin.Engine;

namespace Pomelin.Avatar.Expression;

/// <summary>Stand-in for a VRM avatar's facial expressions until they are built: the type only.</summary>
public class FacialExpression : Behaviour
{
}
