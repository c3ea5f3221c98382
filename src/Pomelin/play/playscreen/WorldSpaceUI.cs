using Pomelin.Engine;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The panels that stand beside the avatar in the avatar room: a guard, the motion box, the motion package and its
/// bonus marker. At most one of the motion box and the motion package is shown.
/// </summary>
public class WorldSpaceUI : Behaviour
{
    public GameObject? guard;
    public GameObject? motionBox;
    public GameObject? motionPackage;
    public GameObject? motionPackageBonus;

    public void SwitchGuard(bool isActive) => this.SetWiredActive(guard, isActive);

    /// <summary>Shows the motion box or the motion package when it is the target; none hides both.</summary>
    public void Activate(GameObject? target)
    {
        this.SetWiredActive(motionBox, target is not null && target == motionBox);
        this.SetWiredActive(motionPackage, target is not null && target == motionPackage);
    }

    public void InactivateAll() => Activate(null);

    public void ActivateMotionBox() => Activate(motionBox);

    /// <summary>The motion-package detail passes whether the package brings a locomotion set.</summary>
    public void ActivateMotionPackage(bool isActivateBonus)
    {
        SwitchGuard(false);
        Activate(motionPackage);
        this.SetWiredActive(motionPackageBonus, isActivateBonus);
    }
}
