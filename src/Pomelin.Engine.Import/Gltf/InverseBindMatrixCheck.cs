using System.Numerics;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Checks a skin's inverse bind matrices, which must be affine: finite, with (0, 0, 0, 1) as the fourth row of
/// glTF's column-major matrix (the fourth column of System.Numerics' form). Exporters that compute them in single
/// precision leave that row a rounding error off (0.99999994 or 1.0000001); such a row is set to the exact
/// values, anything further off refuses the file.
/// </summary>
internal static class InverseBindMatrixCheck
{
    /// <summary>How far an element of the fourth row may be off and still count as rounding.</summary>
    public const float Tolerance = 1e-5f;

    /// <summary>Snaps the matrices in place, or refuses the first that is not affine; <paramref name="what"/> names the accessor.</summary>
    public static void Check(Span<Matrix4x4> matrices, string what)
    {
        for (var i = 0; i < matrices.Length; i++)
        {
            var m = matrices[i];
            if (!IsFinite(m))
            {
                throw Invalid($"{what}: matrix {i} holds a value that is not a finite number");
            }
            var row = new Vector4(m.M14, m.M24, m.M34, m.M44);
            var off = Vector4.Abs(row - Vector4.UnitW);
            if (MathF.Max(MathF.Max(off.X, off.Y), MathF.Max(off.Z, off.W)) > Tolerance)
            {
                throw Invalid($"{what}: matrix {i} is not an affine transform: its fourth row is ({row.X}, {row.Y}, {row.Z}, {row.W}), not (0, 0, 0, 1)");
            }
            (m.M14, m.M24, m.M34, m.M44) = (0, 0, 0, 1);
            matrices[i] = m;
        }
    }

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");
}
