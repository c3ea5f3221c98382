/*
 * Looks up a named member of a JSON element, tests its kind and converts it to a .NET value; what
 * does not fit becomes a fallback, null or an empty sequence. The parent's kind is tested before
 * TryGetProperty, which throws on anything but an object, so a lookup works on an element of
 * unknown shape. Numbers go through AsFloat or AsInt, and array vectors through Floats, so the
 * range rules sit in those three. Index and CheckIndex are the strict pair: they throw
 * ModelImportException with the caller's reason.
 */
using System.Numerics;
using System.Text.Json;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads values from outside JSON without trusting its shape: a member of the wrong type reads as absent, and
/// every index is checked against the list it points into.
/// </summary>
internal static class JsonRead
{
    public static JsonElement? Object(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object
            ? v
            : null;

    /// <summary>
    /// The entries themselves are not checked and may be of any kind. System.Array is written out
    /// because this method's name hides the type.
    /// </summary>
    public static IEnumerable<JsonElement> Array(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : System.Array.Empty<JsonElement>();

    /// <summary>
    /// Counts without reading the entries, so GltfStructureCheck can compare the node count with
    /// its limit before allocating.
    /// </summary>
    public static int ArrayLength(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.GetArrayLength()
            : 0;

    /// <summary>
    /// Takes a nullable element so that the result of Object can be passed straight in; null yields
    /// no members.
    /// </summary>
    public static IEnumerable<JsonProperty> Members(JsonElement? parent) =>
        parent is { ValueKind: JsonValueKind.Object } p ? p.EnumerateObject() : System.Array.Empty<JsonProperty>();

    /// <summary>
    /// An empty string in the file is returned as it is; only an absent or non-string member gives
    /// the fallback.
    /// </summary>
    public static string String(JsonElement parent, string name, string fallback = "") =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? fallback
            : fallback;

    public static string? OptionalString(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    /// <summary>
    /// JSON has separate kinds for true and false, so both are tested; 1 or "true" reads as null.
    /// </summary>
    public static bool? OptionalBool(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) &&
        v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : null;

    public static bool Bool(JsonElement parent, string name, bool fallback = false) => OptionalBool(parent, name) ?? fallback;

    public static float Float(JsonElement parent, string name, float fallback = 0) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) ? AsFloat(v, fallback) : fallback;

    public static float AsFloat(JsonElement v, float fallback = 0)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
        {
            // A finite double can still overflow a float: 1e39 becomes infinity here, so the
            // result is tested again.
            var f = (float)d;
            return float.IsFinite(f) ? f : fallback;
        }
        return fallback;
    }

    /// <summary>An integer member, or null when absent or not an integer.</summary>
    public static int? OptionalInt(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) ? AsInt(v) : null;

    /// <summary>
    /// TryGetInt32 fails on a fraction, an exponent or a value beyond 32 bits, so 1.5, 1.0 and
    /// 3000000000 all give null.
    /// </summary>
    public static int? AsInt(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    public static int Int(JsonElement parent, string name, int fallback) => OptionalInt(parent, name) ?? fallback;

    /// <summary>
    /// An index member that must point into a list of <paramref name="count"/> entries: -1 when absent,
    /// and a refusal when present but out of range or not an integer.
    /// </summary>
    public static int Index(JsonElement parent, string name, int count, string what, ImportFailureReason reason)
    {
        // Only a missing member gives -1; an explicit null or -1 in the file goes on to CheckIndex
        // and is refused.
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v))
        {
            return -1;
        }
        return CheckIndex(v, count, what, reason);
    }

    public static int CheckIndex(JsonElement v, int count, string what, ImportFailureReason reason)
    {
        var i = AsInt(v);
        // With a count of 3, 0 to 2 pass; with a count of 0 every index is refused.
        if (i is not { } index || index < 0 || index >= count)
        {
            throw new ModelImportException(reason, $"{what} refers to {v.GetRawText()}, but there are {count}");
        }
        return index;
    }

    /// <summary>[x, y, z] or {"x", "y", "z"}; missing parts read as the fallback's.</summary>
    public static Vector3 Vector3(JsonElement parent, string name, Vector3 fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            return new Vector3(Float(v, "x", fallback.X), Float(v, "y", fallback.Y), Float(v, "z", fallback.Z));
        }
        // The array form is all or nothing: [5, 6] gives the whole fallback, while {"y": 2}
        // replaces only Y.
        var f = Floats(v, 3);
        return f is null ? fallback : new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 Vector4(JsonElement parent, string name, Vector4 fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        var f = Floats(v, 4);
        return f is null ? fallback : new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Vector2 Vector2(JsonElement parent, string name, Vector2 fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        var f = Floats(v, 2);
        return f is null ? fallback : new Vector2(f[0], f[1]);
    }

    /// <summary>An array of at least <paramref name="count"/> numbers (extra ones ignored), or null.</summary>
    public static float[]? Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < count)
        {
            return null;
        }
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Stops before writing past the result, so entries beyond the count are not checked
            // for their kind either.
            if (i == count)
            {
                break;
            }
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }
            // A number too large for a float becomes 0 here, not the caller's fallback: [1, 1e39,
            // 2] reads as 1, 0, 2.
            result[i++] = AsFloat(item);
        }
        return result;
    }
}
