using System.Numerics;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Animation;

/// <summary>
/// A model's local matrix from its properties, as FBX composes it (column vectors):
/// T · Roff · Rp · Rpre · R · Rpost⁻¹ · Rp⁻¹ · Soff · Sp · S · Sp⁻¹, followed, as the native importer bakes it into
/// the node, by the geometric transform Gt · Gr · Gs. Matrices here are System.Numerics (row vectors), so the
/// products run the other way round.
/// </summary>
internal static class FbxTransform
{
    public static Matrix4x4 Local(FbxProperties p, Vector3 translation, Vector3 rotation, Vector3 scaling)
    {
        var rotationPivot = p.Vector("RotationPivot") ?? Vector3.Zero;
        var scalingPivot = p.Vector("ScalingPivot") ?? Vector3.Zero;
        return Geometric(p)
            * Matrix4x4.CreateTranslation(-scalingPivot) * Matrix4x4.CreateScale(scaling) * Matrix4x4.CreateTranslation(scalingPivot)
            * Matrix4x4.CreateTranslation(p.Vector("ScalingOffset") ?? Vector3.Zero)
            * Matrix4x4.CreateTranslation(-rotationPivot) * Turn(p, rotation) * Matrix4x4.CreateTranslation(rotationPivot)
            * Matrix4x4.CreateTranslation(p.Vector("RotationOffset") ?? Vector3.Zero)
            * Matrix4x4.CreateTranslation(translation);
    }

    /// <summary>The rotating part of the chain: Rpre · R · Rpost⁻¹ (pre and post rotations only while RotationActive).</summary>
    public static Matrix4x4 Turn(FbxProperties p, Vector3 rotation)
    {
        var active = (p.Number("RotationActive") ?? 1) != 0;
        var pre = active ? Euler(p.Vector("PreRotation") ?? Vector3.Zero, 0) : Matrix4x4.Identity;
        var post = active ? Euler(p.Vector("PostRotation") ?? Vector3.Zero, 0) : Matrix4x4.Identity;
        Matrix4x4.Invert(post, out var postInverse);
        return postInverse * Euler(rotation, active ? RotationOrder(p) : 0) * pre;
    }

    /// <summary>The local matrix with the properties' own translation, rotation and scaling.</summary>
    public static Matrix4x4 Rest(FbxProperties p) =>
        Local(p, p.Vector("Lcl Translation") ?? Vector3.Zero, p.Vector("Lcl Rotation") ?? Vector3.Zero, p.Vector("Lcl Scaling") ?? Vector3.One);

    /// <summary>From the geometry to its model: GeometricTranslation · GeometricRotation · GeometricScaling.</summary>
    public static Matrix4x4 Geometric(FbxProperties p) =>
        Matrix4x4.CreateScale(p.Vector("GeometricScaling") ?? Vector3.One)
        * Euler(p.Vector("GeometricRotation") ?? Vector3.Zero, RotationOrder(p))
        * Matrix4x4.CreateTranslation(p.Vector("GeometricTranslation") ?? Vector3.Zero);

    /// <summary>
    /// Euler angles in degrees; the order names the axis turned first ("XYZ": X, then Y, then Z). Orders 0 to 5 are
    /// XYZ, XZY, YZX, YXZ, ZXY, ZYX; the spheric order 6 is read as XYZ.
    /// </summary>
    public static Matrix4x4 Euler(Vector3 degrees, int order)
    {
        var x = Matrix4x4.CreateRotationX(degrees.X * MathF.PI / 180);
        var y = Matrix4x4.CreateRotationY(degrees.Y * MathF.PI / 180);
        var z = Matrix4x4.CreateRotationZ(degrees.Z * MathF.PI / 180);
        return order switch
        {
            1 => x * z * y,
            2 => y * z * x,
            3 => y * x * z,
            4 => z * x * y,
            5 => z * y * x,
            _ => x * y * z,
        };
    }

    private static int RotationOrder(FbxProperties p) => p.Number("RotationOrder") is { } o && o is >= 0 and <= 6 ? (int)o : 0;
}
