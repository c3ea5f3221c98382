using Pomelin.Engine;
using Pomelin.Service.Entity;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the motion-package catalogue until it is built: the action it reports a chosen package through.</summary>
public class MotionShopPackageListScreen : Behaviour
{
    /// <summary>The host opens the package's detail.</summary>
    public Action<MotionPackage>? OnPackageSelected;
}
