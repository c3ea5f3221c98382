/*
 * Turns an AnimationClip into compact JSON bytes and back. Write walks the clip in a fixed order
 * and hands each curve to WriteRotations or WriteVectors, which share WriteTimes; Read checks the
 * size, parses the JSON and passes the root to ReadRoot, which rebuilds the clip through its own
 * checked setters and Add methods. A curve is stored as an object with a "times" array and one
 * flat "values" array, four numbers per key for rotations and three for vectors. The write and
 * read helpers mirror each other, so a change to names, order or number count must be made on both
 * sides. No state is kept between calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Our clip file (".clip"): UTF-8 JSON holding an <see cref="AnimationClip"/> — bone rotation curves by humanoid bone
/// name, the hips position curve, transform tracks by path and events. Writing is deterministic (same clip, same
/// bytes), so built content can be checked by hash. Reading refuses anything malformed or over the caps.
/// </summary>
public static class AnimationClipFile
{
    public const string Format = "pomelin-clip";
    /// <summary>
    /// ReadRoot accepts exactly this number, so raising it makes files written with the previous
    /// number unreadable unless ReadRoot learns to take both.
    /// </summary>
    public const int Version = 1;

    /// <summary>Files larger than this are refused (16 MiB).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Keys in one curve, tracks and events in one clip: more are refused.</summary>
    public const int MaxKeysPerCurve = 100_000;
    /// <summary>
    /// Compared with the JSON array's length before any element is turned into a track; MaxEvents
    /// works the same way for events.
    /// </summary>
    public const int MaxTracks = 1_000;
    public const int MaxEvents = 10_000;

    /// <summary>
    /// Output depends only on the clip: bones go in enum order, tracks in the order they were added
    /// and events in the clip's time order. Utf8JsonWriter throws on NaN or infinity, so a curve
    /// holding such a number cannot be written.
    /// </summary>
    public static byte[] Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes on dispose, so this block must close before
        // stream.ToArray() or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("name", clip.Name);
            w.WriteNumber("length", clip.Length);
            w.WriteBoolean("loop", clip.IsLooping);
            w.WriteStartObject("bones");
            foreach (var bone in Enum.GetValues<HumanoidBone>().Where(HumanoidBones.IsValid))
            {
                if (clip.GetBoneCurve(bone) is { } curve)
                {
                    // Bones are stored by enum name, not number: reordering the enum keeps old
                    // files readable, renaming a member does not.
                    w.WritePropertyName(bone.ToString());
                    WriteRotations(w, curve);
                }
            }
            w.WriteEndObject();
            // An absent curve is left out, not written as empty, because any non-null hips curve
            // makes the clip count as humanoid once it is read back.
            if (clip.HipsPosition is { } hips)
            {
                w.WritePropertyName("hipsPosition");
                WriteVectors(w, hips);
            }
            w.WriteStartArray("tracks");
            foreach (var track in clip.TransformTracks)
            {
                w.WriteStartObject();
                w.WriteString("path", track.Path);
                if (track.Position is { } p) { w.WritePropertyName("position"); WriteVectors(w, p); }
                if (track.Rotation is { } r) { w.WritePropertyName("rotation"); WriteRotations(w, r); }
                if (track.Scale is { } s) { w.WritePropertyName("scale"); WriteVectors(w, s); }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.FunctionName);
                w.WriteString("parameter", e.StringParameter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a clip; a malformed file is an <see cref="InvalidDataException"/> that says what is wrong.</summary>
    public static AnimationClip Read(ReadOnlySpan<byte> bytes, string? nameOverride = null)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException($"clip file of {bytes.Length} bytes is over the {MaxBytes}-byte limit");
        }
        try
        {
            // The span is copied because JsonDocument needs memory it can hold on to. Depth 16
            // leaves room to spare: the deepest nesting Write makes is 5 (root, tracks, track,
            // curve, number array).
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            return ReadRoot(doc.RootElement, nameOverride);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("clip file is not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Gathers what the JSON accessors and the clip's own checks throw: a missing property,
            // a value of the wrong kind, a number that does not fit, a negative length.
            // InvalidDataException from ReadRoot is not in the filter and passes through with its
            // message unchanged.
            throw new InvalidDataException("clip file is malformed: " + e.Message, e);
        }
    }

    private static AnimationClip ReadRoot(JsonElement root, string? nameOverride)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("clip file must hold a JSON object");
        }
        if (root.GetProperty("format").GetString() != Format)
        {
            throw new InvalidDataException("not a clip file (format is not \"" + Format + "\")");
        }
        var version = root.GetProperty("version").GetInt32();
        if (version != Version)
        {
            throw new InvalidDataException($"clip file version {version} is not supported");
        }
        // With an override the file's "name" is not looked at and may be missing; without one it
        // must be present, though a JSON null becomes an empty name.
        var name = nameOverride ?? root.GetProperty("name").GetString() ?? "";
        var clip = new AnimationClip(name, root.GetProperty("length").GetSingle(),
            root.TryGetProperty("loop", out var loop) && loop.GetBoolean());
        if (root.TryGetProperty("bones", out var bones))
        {
            foreach (var entry in bones.EnumerateObject())
            {
                // TryParse also accepts numeric text, even for values the enum does not define, so
                // IsValid is needed as a second test. If a bone is listed twice, the later curve
                // replaces the earlier.
                if (!Enum.TryParse<HumanoidBone>(entry.Name, ignoreCase: false, out var bone) || !HumanoidBones.IsValid(bone))
                {
                    throw new InvalidDataException($"clip file names an unknown bone \"{entry.Name}\"");
                }
                clip.SetBoneCurve(bone, ReadRotations(entry.Value));
            }
        }
        if (root.TryGetProperty("hipsPosition", out var hipsPosition))
        {
            clip.HipsPosition = ReadVectors(hipsPosition);
        }
        if (root.TryGetProperty("tracks", out var tracks))
        {
            if (tracks.GetArrayLength() > MaxTracks)
            {
                throw new InvalidDataException($"clip file has more than {MaxTracks} tracks");
            }
            foreach (var t in tracks.EnumerateArray())
            {
                // A missing position, rotation or scale gives a null curve, but an explicit JSON
                // null is refused, since the curve readers need an object.
                clip.AddTransformTrack(new TransformTrack(t.GetProperty("path").GetString() ?? "",
                    t.TryGetProperty("position", out var p) ? ReadVectors(p) : null,
                    t.TryGetProperty("rotation", out var r) ? ReadRotations(r) : null,
                    t.TryGetProperty("scale", out var s) ? ReadVectors(s) : null));
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            if (events.GetArrayLength() > MaxEvents)
            {
                throw new InvalidDataException($"clip file has more than {MaxEvents} events");
            }
            foreach (var e in events.EnumerateArray())
            {
                // Events need not be sorted in the file: AddEvent inserts by time and keeps file
                // order for equal times. A null function becomes "", which AddEvent refuses; a
                // missing or null parameter is simply "".
                clip.AddEvent(new AnimationEvent(e.GetProperty("time").GetSingle(),
                    e.GetProperty("function").GetString() ?? "",
                    e.TryGetProperty("parameter", out var parameter) ? parameter.GetString() ?? "" : ""));
            }
        }
        return clip;
    }

    /// <summary>
    /// Components go out as x, y, z, w, the order ReadRotations relies on.
    /// </summary>
    private static void WriteRotations(Utf8JsonWriter w, RotationCurve curve)
    {
        w.WriteStartObject();
        WriteTimes(w, curve.Times);
        w.WriteStartArray("values");
        foreach (var q in curve.Values)
        {
            w.WriteNumberValue(q.X);
            w.WriteNumberValue(q.Y);
            w.WriteNumberValue(q.Z);
            w.WriteNumberValue(q.W);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVectors(Utf8JsonWriter w, Vector3Curve curve)
    {
        w.WriteStartObject();
        WriteTimes(w, curve.Times);
        w.WriteStartArray("values");
        foreach (var v in curve.Values)
        {
            w.WriteNumberValue(v.X);
            w.WriteNumberValue(v.Y);
            w.WriteNumberValue(v.Z);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteTimes(Utf8JsonWriter w, IReadOnlyList<float> times)
    {
        w.WriteStartArray("times");
        foreach (var t in times)
        {
            w.WriteNumberValue(t);
        }
        w.WriteEndArray();
    }

    private static RotationCurve ReadRotations(JsonElement e)
    {
        var times = ReadTimes(e);
        // The key count fixes how many values must follow: 3 times need exactly 12 numbers, and
        // key 2 then takes flat[8] to flat[11].
        var flat = ReadFloats(e.GetProperty("values"), times.Length * 4, "rotation");
        var values = new Quaternion[times.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Quaternion(flat[i * 4], flat[i * 4 + 1], flat[i * 4 + 2], flat[i * 4 + 3]);
        }
        return new RotationCurve(times, values);
    }

    private static Vector3Curve ReadVectors(JsonElement e)
    {
        var times = ReadTimes(e);
        var flat = ReadFloats(e.GetProperty("values"), times.Length * 3, "vector");
        var values = new Vector3[times.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Vector3(flat[i * 3], flat[i * 3 + 1], flat[i * 3 + 2]);
        }
        return new Vector3Curve(times, values);
    }

    /// <summary>
    /// Capping the keys here also bounds the values, whose expected count is derived from it: at
    /// most 400,000 numbers for a rotation curve.
    /// </summary>
    private static float[] ReadTimes(JsonElement e)
    {
        var times = e.GetProperty("times");
        if (times.GetArrayLength() > MaxKeysPerCurve)
        {
            throw new InvalidDataException($"a curve has more than {MaxKeysPerCurve} keys");
        }
        return ReadFloats(times, times.GetArrayLength(), "time");
    }

    private static float[] ReadFloats(JsonElement array, int expected, string what)
    {
        // Checked before allocating, so the array has the size the caller will index and the loop
        // below cannot run past its end.
        if (array.GetArrayLength() != expected)
        {
            throw new InvalidDataException($"expected {expected} {what} numbers, found {array.GetArrayLength()}");
        }
        var result = new float[expected];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            result[i++] = item.GetSingle();
        }
        return result;
    }
}
