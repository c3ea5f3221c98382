/*
 * Turns the glTF "accessors" array into records that pair a slice of a buffer view with the layout
 * needed to walk it. ReadAll needs the views that GltfBuffers.Load has made. For each entry, Read
 * settles element size and count first, then the range inside the view, and last calls ReadSparse,
 * which depends on that size and count. Element values are not decoded here; the records only say
 * where they lie and how they are stored.
 */
using System.Text.Json;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// One accessor as the file declares it, checked when the document is opened: a known component and element type,
/// a count within the limit, and every element (and every sparse index and value) inside its buffer view.
/// </summary>
internal sealed record GltfAccessor
{
    /// <summary>
    /// These are the numbers glTF files store in "componentType". ComponentSize must know each of
    /// them, because a size of 0 is how Read recognises an unknown type.
    /// </summary>
    public const int Byte = 5120;
    public const int UnsignedByte = 5121;
    public const int Short = 5122;
    public const int UnsignedShort = 5123;
    public const int UnsignedInt = 5125;
    public const int Float = 5126;

    public required int Index { get; init; }

    /// <summary>The elements' bytes from the accessor's first element on; empty when the accessor has no buffer view (all zeros).</summary>
    public ReadOnlyMemory<byte> Bytes { get; init; }

    /// <summary>Bytes from one element to the next.</summary>
    public int Stride { get; init; }

    public required int ComponentType { get; init; }

    /// <summary>Components per element: 1 (SCALAR) to 16 (MAT4).</summary>
    public required int Components { get; init; }

    public bool Normalized { get; init; }

    public required int Count { get; init; }

    /// <summary>
    /// Null when the accessor has no sparse part. It can be present with or without a buffer view,
    /// and then replaces some of the elements that Bytes, or the implied zeros, supply.
    /// </summary>
    public Sparse? SparseValues { get; init; }

    /// <summary>
    /// Can be told from Bytes alone: the count is at least 1 and the range check demands that the
    /// last element fits, so an accessor with a view never has an empty slice.
    /// </summary>
    public bool HasBufferView => !Bytes.IsEmpty;

    public int ComponentBytes => ComponentSize(ComponentType);

    /// <summary>
    /// The size of one element without any gap after it; a VEC3 of UnsignedShort gives 3 * 2 = 6.
    /// Stride may be larger.
    /// </summary>
    public int ElementBytes => Components * ComponentBytes;

    /// <summary>Sparse substitution: <see cref="Count"/> element indices and their values, packed.</summary>
    public sealed record Sparse(int Count, int IndexType, ReadOnlyMemory<byte> Indices, ReadOnlyMemory<byte> Values);

    /// <summary>
    /// Samplers and other parts of the file refer to accessors by position, so file order is kept
    /// and no entry is skipped; one bad entry refuses the whole file.
    /// </summary>
    public static GltfAccessor[] ReadAll(JsonElement json, GltfBuffers buffers, ImportLimits limits)
    {
        var result = new GltfAccessor[JsonRead.ArrayLength(json, "accessors")];
        var index = 0;
        foreach (var accessor in JsonRead.Array(json, "accessors"))
        {
            result[index] = Read(accessor, index, buffers, limits);
            index++;
        }
        return result;
    }

    private static GltfAccessor Read(JsonElement json, int index, GltfBuffers buffers, ImportLimits limits)
    {
        var what = $"Accessor {index}";
        var componentType = JsonRead.Int(json, "componentType", 0);
        if (ComponentSize(componentType) == 0)
        {
            throw Invalid($"{what} has the unknown component type {componentType}");
        }
        var components = JsonRead.String(json, "type") switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" => 4,
            "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            var other => throw Invalid($"{what} has the unknown type \"{other}\""),
        };
        // A missing count becomes 0 and is refused together with zero and negative ones, so later
        // code can rely on at least one element.
        var count = JsonRead.OptionalInt(json, "count") ?? 0;
        if (count < 1)
        {
            throw Invalid($"{what} has no valid count");
        }
        if (count > limits.MaxAccessorCount)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"{what} declares {count} elements, more than the limit of {limits.MaxAccessorCount}.");
        }
        var normalized = JsonRead.Bool(json, "normalized");
        if (normalized && componentType is Float or UnsignedInt)
        {
            throw Invalid($"{what} is normalized, which only byte and short components can be");
        }
        var elementBytes = components * ComponentSize(componentType);
        var offset = JsonRead.Int(json, "byteOffset", 0);
        var viewIndex = JsonRead.Index(json, "bufferView", buffers.Views.Count, what + " buffer view", ImportFailureReason.InvalidGltf);
        // Starts as an accessor without a view, with empty Bytes and a packed stride; the branch
        // below replaces both when a view is named.
        var accessor = new GltfAccessor
        {
            Index = index,
            ComponentType = componentType,
            Components = components,
            Normalized = normalized,
            Count = count,
            Stride = elementBytes,
        };
        if (viewIndex >= 0)
        {
            var view = buffers.Views[viewIndex];
            // A view stride of 0 means packed elements. A stride smaller than the element would
            // make neighbours overlap, so it is refused.
            var stride = view.ByteStride > 0 ? view.ByteStride : elementBytes;
            if (stride < elementBytes)
            {
                throw Invalid($"{what} has a stride of {stride} bytes, smaller than its elements of {elementBytes}");
            }
            // The last element needs only its own bytes, not a full stride. Ten float VEC3
            // elements at offset 12 with stride 24 need 12 + 9 * 24 + 12 = 240 bytes. The sum is
            // done in long because count times stride can exceed an int.
            var needed = (long)offset + (long)(count - 1) * stride + elementBytes;
            if (offset < 0 || needed > view.Bytes.Length)
            {
                throw Invalid($"{what} needs {needed} bytes of its buffer view, which has {view.Bytes.Length}");
            }
            // The slice runs to the end of the view, so it may hold more than the elements;
            // readers must stop at Count.
            accessor = accessor with { Bytes = view.Bytes[offset..], Stride = stride };
        }
        else if (offset != 0)
        {
            throw Invalid($"{what} has a byte offset but no buffer view");
        }
        // Comes after the view is applied, so that the copy made here keeps Bytes and Stride.
        if (JsonRead.Object(json, "sparse") is { } sparse)
        {
            accessor = accessor with { SparseValues = ReadSparse(sparse, what, accessor, buffers) };
        }
        return accessor;
    }

    private static Sparse ReadSparse(JsonElement sparse, string what, GltfAccessor accessor, GltfBuffers buffers)
    {
        var count = JsonRead.OptionalInt(sparse, "count") ?? 0;
        // A sparse part may replace every element but not more than the accessor has.
        if (count < 1 || count > accessor.Count)
        {
            throw Invalid($"{what} has a sparse count of {count}, for {accessor.Count} elements");
        }
        var indices = JsonRead.Object(sparse, "indices") ?? throw Invalid($"{what} has sparse values without indices");
        var values = JsonRead.Object(sparse, "values") ?? throw Invalid($"{what} has sparse indices without values");
        var indexType = JsonRead.Int(indices, "componentType", 0);
        if (indexType is not (UnsignedByte or UnsignedShort or UnsignedInt))
        {
            throw Invalid($"{what} has sparse indices of the component type {indexType}");
        }
        // Both lengths assume packed data. Five UnsignedShort indices for float VEC3 elements take
        // 5 * 2 = 10 bytes, and their values 5 * 12 = 60.
        return new Sparse(count, indexType,
            SparseBytes(indices, (long)count * ComponentSize(indexType), what + " sparse indices", buffers),
            SparseBytes(values, (long)count * accessor.ElementBytes, what + " sparse values", buffers));
    }

    private static ReadOnlyMemory<byte> SparseBytes(JsonElement json, long length, string what, GltfBuffers buffers)
    {
        var viewIndex = JsonRead.Index(json, "bufferView", buffers.Views.Count, what, ImportFailureReason.InvalidGltf);
        // Unlike the accessor itself, sparse data has no fallback to zeros, so a view is required.
        if (viewIndex < 0)
        {
            throw Invalid($"{what} have no buffer view");
        }
        var view = buffers.Views[viewIndex].Bytes;
        var offset = JsonRead.Int(json, "byteOffset", 0);
        // The length is a long, so the sum cannot wrap around, and once it fits the view the cast
        // to int below loses nothing.
        if (offset < 0 || offset + length > view.Length)
        {
            throw Invalid($"{what} need {offset + length} bytes of their buffer view, which has {view.Length}");
        }
        return view.Slice(offset, (int)length);
    }

    /// <summary>
    /// Bytes per component, or 0 for an unknown type, which callers must test before using the
    /// size.
    /// </summary>
    public static int ComponentSize(int componentType) => componentType switch
    {
        Byte or UnsignedByte => 1,
        Short or UnsignedShort => 2,
        UnsignedInt or Float => 4,
        _ => 0,
    };

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");
}
