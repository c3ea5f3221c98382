using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// glTF and VRM 1.0 store colour factors and vertex colours as linear values, while the engine's shaders work on
/// colours as displayed (like the texture bytes they multiply); these convert with the sRGB curve.
/// </summary>
internal static class GammaColor
{
    public static float ToGamma(float linear)
    {
        if (!float.IsFinite(linear) || linear <= 0)
        {
            return 0;
        }
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f;
    }

    /// <summary>RGB converted, alpha kept as it is (alpha is never gamma-encoded).</summary>
    public static Color FromLinear(Vector4 rgba) =>
        new(ToGamma(rgba.X), ToGamma(rgba.Y), ToGamma(rgba.Z), Math.Clamp(float.IsFinite(rgba.W) ? rgba.W : 1, 0, 1));

    public static Color FromLinear(Vector3 rgb) => FromLinear(new Vector4(rgb, 1));
}
