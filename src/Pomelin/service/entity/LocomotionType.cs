/*
 * Classifies locomotion sets by the web model's number, cast directly, so the values must stay
 * fixed.
 */
namespace Pomelin.Service.Entity;

public enum LocomotionType
{
    NoExtended = 0,
    Skateboard = 2,
}
