using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Service.Entity;

namespace Pomelin.Screens.Motion;

/// <summary>Stand-in for the motion-package detail screen until it is built: the type, the scope it receives and the package it shows.</summary>
public class MotionShopPackageDetailScreen : Behaviour
{
    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    /// <summary>The package to show; set by the host before it opens the screen.</summary>
    public MotionPackage? MotionPackage;
}
