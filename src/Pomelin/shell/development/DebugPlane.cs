using Pomelin.Engine;

namespace Pomelin.Shell.Development;

/// <summary>Marks the plane object a development scene shows; it holds only that reference.</summary>
public sealed class DebugPlane : Behaviour
{
    public GameObject? plane;
}
