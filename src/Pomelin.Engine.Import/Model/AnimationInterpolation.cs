/*
 * Sets how values between keyframes are found; a translation key takes 9 floats under CubicSpline,
 * otherwise 3.
 */
namespace Pomelin.Engine.Import.Model;

public enum AnimationInterpolation
{
    Step,
    Linear,
    CubicSpline,
}
