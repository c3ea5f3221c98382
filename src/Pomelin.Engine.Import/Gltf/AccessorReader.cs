/*
 * Decodes glTF accessors into spans or arrays of floats, vectors, matrices, joint indices and
 * vertex indices. The public methods check component count, type or length first, then pass the
 * caller's memory, viewed as plain floats or ints, to ReadFloats or ReadIntegers. Both fill the
 * base values, or zeros when the accessor has no buffer view, and afterwards overwrite single
 * elements with the sparse values. No state is kept between calls. Bad data raises a
 * ModelImportException, and as some checks come after the copy, the destination may already be
 * partly or wholly written by then.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Copies accessor data straight from the buffer into the caller's arrays: packed float data is one block copy,
/// strided float data one copy per element, and integer data (quantized or normalized attributes, indices,
/// joints) is converted on the way; sparse values are laid over the result. The accessor's bounds were checked
/// when the document was opened (<see cref="GltfAccessor"/>).
/// </summary>
internal static class AccessorReader
{
    /// <summary>
    /// Float elements: <typeparamref name="T"/> is float, Vector2, Vector3, Vector4 or Matrix4x4, and must have as
    /// many components as the accessor's elements. Integer components are converted, normalized ones to 0..1 or -1..1.
    /// </summary>
    public static void Read<T>(GltfAccessor accessor, Span<T> destination, string what) where T : unmanaged
    {
        // Derived from the size of T: Vector3 is 12 bytes and so 3 components, Matrix4x4 is 64
        // bytes and so 16.
        var components = Components<T>();
        if (accessor.Components != components)
        {
            throw Invalid($"{what} must have {components} components per element, not {accessor.Components}");
        }
        // Sixteen components is the matrix case; integer matrices are refused here rather than
        // converted like other integer data.
        if (components == 16 && accessor.ComponentType != GltfAccessor.Float)
        {
            throw Invalid($"{what} must hold float matrices");
        }
        CheckLength(accessor, destination.Length, what);
        // The cast views the caller's memory as floats, so values land there without a buffer in
        // between. The fill of 0 goes unused, because the widths were just found equal.
        ReadFloats(accessor, MemoryMarshal.Cast<T, float>(destination), components, 0);
    }

    public static T[] Read<T>(GltfAccessor accessor, string what) where T : unmanaged
    {
        // Sized from the accessor, so the length check in the other overload holds.
        var result = new T[accessor.Count];
        Read<T>(accessor, result, what);
        return result;
    }

    /// <summary>Vertex colours: RGB (alpha 1) or RGBA, float or normalised integers.</summary>
    public static void ReadColors(GltfAccessor accessor, Span<Vector4> destination, string what)
    {
        if (accessor.Components is not (3 or 4))
        {
            throw Invalid($"{what} must hold 3 or 4 components, not {accessor.Components}");
        }
        CheckLength(accessor, destination.Length, what);
        // Asks for 4 floats per element and fills a missing one with 1: an RGB colour 0.2, 0.4,
        // 0.6 comes out as 0.2, 0.4, 0.6, 1. RGB data therefore misses the block copy, even when
        // it is float, and is converted element by element.
        ReadFloats(accessor, MemoryMarshal.Cast<Vector4, float>(destination), 4, 1);
    }

    /// <summary>Four joint indices per vertex, from unsigned bytes or shorts (or floats, which some exporters write).</summary>
    public static void ReadJoints(GltfAccessor accessor, Span<JointIndices> destination, string what)
    {
        if (accessor.Components != 4)
        {
            throw Invalid($"{what} must have 4 components per element, not {accessor.Components}");
        }
        CheckLength(accessor, destination.Length, what);
        // Views the joints as a flat run of ints, four per vertex, which is the layout both paths
        // below write.
        var ints = MemoryMarshal.Cast<JointIndices, int>(destination);
        // Unsigned bytes and shorts go straight to ints; other component types, and data flagged
        // as normalized, take the detour through floats.
        if (accessor.ComponentType is GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort && !accessor.Normalized)
        {
            ReadIntegers(accessor, ints, 4);
            return;
        }
        // A rented array may be longer than asked for and hold old values, so only its first
        // ints.Length floats are used, and ReadFloats overwrites all of those.
        var floats = ArrayPool<float>.Shared.Rent(ints.Length);
        try
        {
            ReadFloats(accessor, floats.AsSpan(0, ints.Length), 4, 0);
            for (var i = 0; i < ints.Length; i++)
            {
                // The fraction is cut off, so 2.7 gives 2; NaN, infinite and negative values give
                // int.MaxValue.
                ints[i] = JointIndex(floats[i]);
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(floats);
        }
    }

    /// <summary>Indices, each checked to be below <paramref name="vertexCount"/>.</summary>
    public static void ReadIndices(GltfAccessor accessor, Span<int> destination, int vertexCount, string what)
    {
        if (accessor.Components != 1 || accessor.ComponentType is not (GltfAccessor.UnsignedByte or GltfAccessor.UnsignedShort or GltfAccessor.UnsignedInt))
        {
            throw Invalid($"{what} must be unsigned integer scalars");
        }
        CheckLength(accessor, destination.Length, what);
        ReadIntegers(accessor, destination, 1);
        // Runs after the sparse values are laid over, so replaced indices are checked too. With a
        // vertexCount of 0 any index is refused, while an empty destination passes.
        foreach (var index in destination)
        {
            // Read as unsigned: a 32-bit index past int.MaxValue turns negative.
            if ((uint)index >= (uint)vertexCount)
            {
                throw Invalid($"{what} hold the index {(uint)index}, but there are only {vertexCount} vertices");
            }
        }
    }

    /// <summary>
    /// The lengths must match exactly, not just suffice: the block copy takes its size from the
    /// destination and the loops take theirs from the accessor, so a mismatch would read or write
    /// outside the right range.
    /// </summary>
    private static void CheckLength(GltfAccessor accessor, int length, string what)
    {
        if (length != accessor.Count)
        {
            throw Invalid($"{what} has {accessor.Count} elements where {length} are needed");
        }
    }

    private static int Components<T>() where T : unmanaged
    {
        // Only the size is tested, so callers must keep T to types made of floats.
        var size = Marshal.SizeOf<T>();
        return size % sizeof(float) == 0 ? size / sizeof(float) : throw new ArgumentException($"{typeof(T).Name} is not made of floats");
    }

    /// <summary>Fills <paramref name="destination"/> with <paramref name="width"/> floats per element; components the accessor lacks get <paramref name="fill"/>.</summary>
    private static void ReadFloats(GltfAccessor accessor, Span<float> destination, int width, float fill)
    {
        var count = accessor.Count;
        var components = accessor.Components;
        var elementBytes = accessor.ElementBytes;
        var source = accessor.Bytes.Span;
        if (!accessor.HasBufferView)
        {
            // Without a buffer view the base values are zeros, and sparse values may still replace
            // some of them below.
            destination.Clear();
            if (width > components)
            {
                for (var i = 0; i < count; i++)
                {
                    // Sets just the missing tail of an element: with width 4, 3 components and i =
                    // 2, that is one float at 2 * 4 + 3 = 11.
                    destination.Slice(i * width + components, width - components).Fill(fill);
                }
            }
        }
        else if (accessor.ComponentType == GltfAccessor.Float && components == width)
        {
            // The bytes are copied without conversion, which relies on the machine storing floats
            // little-endian, as glTF does.
            var target = MemoryMarshal.AsBytes(destination);
            if (accessor.Stride == elementBytes)
            {
                // The destination's byte length equals count times element size, thanks to
                // CheckLength; the source may run on beyond that, hence the slice.
                source[..target.Length].CopyTo(target);
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    // Skips the other data interleaved between elements: with a stride of 32 and
                    // 12-byte elements, element 2 is read from byte 64 and written to byte 24.
                    source.Slice(i * accessor.Stride, elementBytes).CopyTo(target.Slice(i * elementBytes, elementBytes));
                }
            }
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                ConvertElement(accessor, source.Slice(i * accessor.Stride, elementBytes), destination.Slice(i * width, width), fill);
            }
        }
        // Has to follow the base fill, which would otherwise wipe out the replaced elements.
        if (accessor.SparseValues is { } sparse)
        {
            for (var s = 0; s < sparse.Count; s++)
            {
                var element = SparseIndex(accessor, sparse, s);
                // Sparse values lie packed, so they step by the element size and not by the
                // accessor's stride. They get the same conversion and fill as base values, and if
                // an index occurs twice the later value stays.
                ConvertElement(accessor, sparse.Values.Span.Slice(s * elementBytes, elementBytes), destination.Slice(element * width, width), fill);
            }
        }
    }

    /// <summary>
    /// The target must have room for at least the accessor's components; whatever it has beyond
    /// them gets the fill value.
    /// </summary>
    private static void ConvertElement(GltfAccessor accessor, ReadOnlySpan<byte> element, Span<float> target, float fill)
    {
        var components = accessor.Components;
        for (var c = 0; c < components; c++)
        {
            target[c] = Component(element, c, accessor.ComponentType, accessor.Normalized);
        }
        // An empty slice, and so no work, when the target is exactly as wide as the accessor.
        target[components..].Fill(fill);
    }

    /// <summary>
    /// Reads component c of a packed element. Signed normalized types have one more negative step
    /// than positive ones, so a byte of -128 gives about -1.008 and is raised to -1. The last case
    /// takes unsigned ints and ignores the normalized flag; above 2^24 a float can no longer hold
    /// all of them exactly.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> element, int c, int type, bool normalized) => type switch
    {
        GltfAccessor.Float => BinaryPrimitives.ReadSingleLittleEndian(element[(c * 4)..]),
        GltfAccessor.UnsignedByte => normalized ? element[c] / 255f : element[c],
        GltfAccessor.Byte => normalized ? MathF.Max((sbyte)element[c] / 127f, -1) : (sbyte)element[c],
        GltfAccessor.UnsignedShort => normalized
            ? BinaryPrimitives.ReadUInt16LittleEndian(element[(c * 2)..]) / 65535f
            : BinaryPrimitives.ReadUInt16LittleEndian(element[(c * 2)..]),
        GltfAccessor.Short => normalized
            ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(element[(c * 2)..]) / 32767f, -1)
            : BinaryPrimitives.ReadInt16LittleEndian(element[(c * 2)..]),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(element[(c * 4)..]),
    };

    /// <summary>Unsigned integer components as they are, <paramref name="width"/> per element (the accessor's own count).</summary>
    private static void ReadIntegers(GltfAccessor accessor, Span<int> destination, int width)
    {
        // Callers have already limited the type to unsigned integers and matched width to the
        // accessor's components; the loops below rely on both.
        var source = accessor.Bytes.Span;
        var elementBytes = accessor.ElementBytes;
        var type = accessor.ComponentType;
        if (!accessor.HasBufferView)
        {
            destination.Clear();
        }
        else if (accessor.Stride == elementBytes)
        {
            // Cut to the accessor's own elements, so the loops over values write exactly as many
            // ints as the destination holds.
            var values = source[..(accessor.Count * elementBytes)];
            switch (type)
            {
                case GltfAccessor.UnsignedInt:
                    // Copies the bits as they are, so an index above int.MaxValue arrives
                    // negative; ReadIndices compares as unsigned for that reason.
                    values.CopyTo(MemoryMarshal.AsBytes(destination));
                    break;
                case GltfAccessor.UnsignedShort:
                    var shorts = MemoryMarshal.Cast<byte, ushort>(values);
                    for (var i = 0; i < shorts.Length; i++)
                    {
                        destination[i] = shorts[i];
                    }
                    break;
                // Unsigned bytes, the one type left: one byte is one component, so source and
                // destination positions agree.
                default:
                    for (var i = 0; i < values.Length; i++)
                    {
                        destination[i] = values[i];
                    }
                    break;
            }
        }
        else
        {
            for (var i = 0; i < accessor.Count; i++)
            {
                // With 4-byte elements and a stride of 8, element 3 starts at byte 24 and fills
                // destination 12 to 15.
                var element = source.Slice(i * accessor.Stride, elementBytes);
                for (var c = 0; c < width; c++)
                {
                    destination[i * width + c] = Integer(element, c, type);
                }
            }
        }
        if (accessor.SparseValues is { } sparse)
        {
            for (var s = 0; s < sparse.Count; s++)
            {
                // The index is checked before the write, so a bad one raises an import error
                // instead of landing on a wrong element.
                var element = SparseIndex(accessor, sparse, s);
                var values = sparse.Values.Span.Slice(s * elementBytes, elementBytes);
                for (var c = 0; c < width; c++)
                {
                    destination[element * width + c] = Integer(values, c, type);
                }
            }
        }
    }

    /// <summary>
    /// Serves both element data and sparse indices. A 32-bit value keeps its bits: 4294967295
    /// becomes -1, and callers that check a range cast back to uint.
    /// </summary>
    private static int Integer(ReadOnlySpan<byte> element, int c, int type) => type switch
    {
        GltfAccessor.UnsignedByte => element[c],
        GltfAccessor.UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(element[(c * 2)..]),
        _ => (int)BinaryPrimitives.ReadUInt32LittleEndian(element[(c * 4)..]),
    };

    /// <summary>
    /// Indices are packed at the size of their own type, independent of the accessor's: with
    /// unsigned shorts, entry 3 is read at byte 6. The result lies between 0 and Count - 1.
    /// </summary>
    private static int SparseIndex(GltfAccessor accessor, GltfAccessor.Sparse sparse, int s)
    {
        var index = (uint)Integer(sparse.Indices.Span.Slice(s * GltfAccessor.ComponentSize(sparse.IndexType)), 0, sparse.IndexType);
        if (index >= (uint)accessor.Count)
        {
            throw Invalid($"Accessor {accessor.Index} has the sparse index {index}, but only {accessor.Count} elements");
        }
        return (int)index;
    }

    // Joint indices stored as floats must be small whole numbers; anything else is refused later against the skin.
    private static int JointIndex(float value) =>
        float.IsFinite(value) && value >= 0 && value <= int.MaxValue ? (int)value : int.MaxValue;

    /// <summary>
    /// Adds the closing full stop, so messages are passed without one. It returns the exception and
    /// leaves the throw to the caller.
    /// </summary>
    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");
}
