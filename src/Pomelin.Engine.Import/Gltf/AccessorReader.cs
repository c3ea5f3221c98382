using System.Numerics;
using SharpGLTF.Schema2;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads accessor data through the library after checking, ourselves, that the accessor's elements lie inside its
/// buffer view and its count is within the limits; a refusal names the accessor.
/// </summary>
internal static class AccessorReader
{
    public static Vector2[] Vector2s(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.VEC2, a => a.AsVector2Array());

    public static Vector3[] Vector3s(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.VEC3, a => a.AsVector3Array());

    public static Vector4[] Vector4s(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.VEC4, a => a.AsVector4Array());

    public static Quaternion[] Quaternions(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.VEC4, a => a.AsQuaternionArray());

    public static float[] Scalars(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.SCALAR, a => a.AsScalarArray());

    public static Matrix4x4[] Matrices(Accessor accessor, ImportLimits limits, string what) =>
        Read(accessor, limits, what, DimensionType.MAT4, a => a.AsMatrix4x4Array());

    /// <summary>Vertex colours: RGB or RGBA, float or normalised integers, as linear RGBA.</summary>
    public static Vector4[] Colors(Accessor accessor, ImportLimits limits, string what)
    {
        if (accessor.Dimensions is not (DimensionType.VEC3 or DimensionType.VEC4))
        {
            throw Invalid($"{what} must hold 3 or 4 components, not {accessor.Dimensions}");
        }
        return Read(accessor, limits, what, accessor.Dimensions, a => a.AsColorArray(1));
    }

    public static uint[] Indices(Accessor accessor, ImportLimits limits, string what)
    {
        if (accessor.Encoding is not (EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT or EncodingType.UNSIGNED_INT))
        {
            throw Invalid($"{what} must be unsigned integers, not {accessor.Encoding}");
        }
        return Read(accessor, limits, what, DimensionType.SCALAR, a => a.AsIndicesArray());
    }

    private static T[] Read<T>(Accessor accessor, ImportLimits limits, string what, DimensionType dimensions,
        Func<Accessor, IList<T>> view)
    {
        Check(accessor, limits, what, dimensions);
        try
        {
            var items = view(accessor);
            var result = new T[items.Count];
            items.CopyTo(result, 0);
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not ModelImportException)
        {
            throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} cannot be read: {e.Message}", e);
        }
    }

    private static void Check(Accessor accessor, ImportLimits limits, string what, DimensionType dimensions)
    {
        if (accessor.Dimensions != dimensions)
        {
            throw Invalid($"{what} must be {dimensions}, not {accessor.Dimensions}");
        }
        var count = accessor.Count;
        if (count < 0 || count > limits.MaxAccessorCount)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"{what} has {count} elements, more than the limit of {limits.MaxAccessorCount}.");
        }
        var view = accessor.SourceBufferView;
        if (view is null || count == 0)
        {
            return; // all zeros, or sparse on zeros; the library fills those without reading a buffer
        }
        long elementBytes = ComponentCount(accessor.Dimensions) * ComponentBytes(accessor.Encoding);
        long stride = view.ByteStride > 0 ? view.ByteStride : elementBytes;
        if (stride < elementBytes)
        {
            throw Invalid($"{what} has a stride of {stride} bytes, smaller than its elements of {elementBytes}");
        }
        var needed = (long)accessor.ByteOffset + (count - 1) * stride + elementBytes;
        if (accessor.ByteOffset < 0 || needed > view.Content.Count)
        {
            throw Invalid($"{what} needs {needed} bytes of its buffer view, which has {view.Content.Count}");
        }
    }

    private static int ComponentCount(DimensionType dimensions) => dimensions switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        DimensionType.MAT2 => 4,
        DimensionType.MAT3 => 9,
        DimensionType.MAT4 => 16,
        _ => throw Invalid($"accessor type {dimensions} is not supported"),
    };

    private static int ComponentBytes(EncodingType encoding) => encoding switch
    {
        EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
        EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
        EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
        _ => throw Invalid($"component type {encoding} is not supported"),
    };

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");
}
