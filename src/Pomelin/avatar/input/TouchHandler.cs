using Pomelin.Engine;

namespace Pomelin.Avatar.Input;

/// <summary>Stand-in for the per-frame touch classifier until touch input is built: the type only.</summary>
public class TouchHandler : Behaviour
{
}
