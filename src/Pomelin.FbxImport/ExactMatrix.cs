using System.Numerics;

namespace Pomelin.FbxImport;

/// <summary>
/// Makes a matrix exactly affine for the GLB: glTF requires the last row of a (column-vector) matrix to be exactly
/// (0, 0, 0, 1), and single-precision products and inverses leave it a few units of the last place off (0.99999994,
/// 1.0000001). Within a small tolerance it is set exactly; further off, the matrix is not a transform at all.
/// </summary>
internal static class ExactMatrix
{
    public const float Tolerance = 1e-5f;

    /// <summary>The matrix with its last column (System.Numerics rows) set to (0, 0, 0, 1).</summary>
    /// <exception cref="InvalidDataException">The matrix is not finite or not affine within the tolerance.</exception>
    public static Matrix4x4 Snap(Matrix4x4 m, string what)
    {
        var finite = float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M21) &&
            float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M31) && float.IsFinite(m.M32) &&
            float.IsFinite(m.M33) && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);
        if (!finite || !(MathF.Abs(m.M14) <= Tolerance && MathF.Abs(m.M24) <= Tolerance && MathF.Abs(m.M34) <= Tolerance &&
                         MathF.Abs(m.M44 - 1) <= Tolerance))
        {
            throw new InvalidDataException(
                $"{what} is not a valid transform (its last row is {m.M14:G6}, {m.M24:G6}, {m.M34:G6}, {m.M44:G6}; it must be 0, 0, 0, 1).");
        }
        (m.M14, m.M24, m.M34, m.M44) = (0, 0, 0, 1);
        return m;
    }
}
