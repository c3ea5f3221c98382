using System.Text.Json;

namespace Pomelin.Engine.Animation;

/// <summary>
/// An animator controller written as text (JSON): its parameters, and layers of states with their transitions. Each
/// state names a clip: one of the clips handed in, found by name, or else an empty slot of that name that an override
/// controller fills at run time. Reading refuses anything malformed or over the caps with a <see cref="FormatException"/>.
/// </summary>
/// <example>
/// {"name": "Walker", "parameters": [{"name": "Speed", "type": "Float"}],
///  "layers": [{"name": "Base", "default": "Idle",
///    "states": [{"name": "Idle", "clip": "idle"}, {"name": "Walk", "clip": "walk"}],
///    "transitions": [{"from": "Idle", "to": "Walk", "duration": 0.2,
///      "conditions": [{"mode": "Greater", "threshold": 0.1, "parameter": "Speed"}]}]}]}
/// </example>
public static class AnimatorControllerFile
{
    /// <summary>The name a transition's "from" takes for a transition from any state.</summary>
    public const string AnyState = "Any";

    public const int MaxBytes = 256 * 1024;
    public const int MaxParameters = 64;
    public const int MaxLayers = 8;
    public const int MaxStates = 128;
    public const int MaxTransitions = 512;

    /// <summary>The length given to an empty clip slot; only its name matters, the override's clip plays in its place.</summary>
    public const float SlotLength = 1f;

    public static AnimatorController Read(string text, IReadOnlyList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(clips);
        if (text.Length > MaxBytes)
        {
            throw Fail($"it has {text.Length} characters; at most {MaxBytes} are allowed");
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return Build(document.RootElement, clips);
        }
        catch (JsonException e)
        {
            throw Fail("it is not valid JSON: " + e.Message);
        }
        catch (ArgumentException e)
        {
            // The controller's own checks: a second state or parameter of one name, a condition of the wrong type.
            throw Fail(e.Message);
        }
    }

    private static AnimatorController Build(JsonElement root, IReadOnlyList<AnimationClip> clips)
    {
        var controller = new AnimatorController(Text(root, "name"));
        var parameters = Array(root, "parameters", MaxParameters);
        foreach (var p in parameters)
        {
            var type = Enum<AnimatorParameterType>(p, "type");
            var value = p.TryGetProperty("default", out var d) ? d : default;
            controller.AddParameter(Text(p, "name"), type,
                defaultFloat: type == AnimatorParameterType.Float && value.ValueKind == JsonValueKind.Number ? Finite(value, "default") : 0,
                defaultInt: type == AnimatorParameterType.Int && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : 0,
                defaultBool: type == AnimatorParameterType.Bool && value.ValueKind == JsonValueKind.True);
        }
        var slots = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var transitions = 0;
        foreach (var l in Array(root, "layers", MaxLayers))
        {
            var layer = controller.AddLayer(Text(l, "name"), l.TryGetProperty("weight", out var w) ? Finite(w, "weight") : 1);
            foreach (var s in Array(l, "states", MaxStates))
            {
                var state = layer.AddState(Text(s, "name"), Clip(Text(s, "clip"), clips, slots));
                if (s.TryGetProperty("speed", out var speed))
                {
                    state.Speed = Finite(speed, "speed");
                }
            }
            if (l.TryGetProperty("default", out var name))
            {
                layer.DefaultState = layer.FindState(name.GetString() ?? "") ?? throw Fail($"the layer \"{layer.Name}\" has no default state \"{name}\"");
            }
            foreach (var t in Array(l, "transitions", MaxTransitions))
            {
                if (++transitions > MaxTransitions)
                {
                    throw Fail($"it has more than {MaxTransitions} transitions");
                }
                var to = layer.FindState(Text(t, "to")) ?? throw Fail($"a transition leads to \"{Text(t, "to")}\", which the layer does not have");
                var duration = t.TryGetProperty("duration", out var dur) ? Finite(dur, "duration") : 0.25f;
                var from = Text(t, "from");
                AnimatorStateTransition transition;
                if (from == AnyState)
                {
                    transition = layer.AddAnyStateTransition(to, duration);
                }
                else
                {
                    var source = layer.FindState(from) ?? throw Fail($"a transition leaves \"{from}\", which the layer does not have");
                    transition = source.AddTransition(to, duration,
                        hasExitTime: t.TryGetProperty("exitTime", out _),
                        exitTime: t.TryGetProperty("exitTime", out var exit) ? Finite(exit, "exitTime") : 1);
                }
                foreach (var c in Array(t, "conditions", 16))
                {
                    transition.AddCondition(Enum<AnimatorConditionMode>(c, "mode"),
                        c.TryGetProperty("threshold", out var threshold) ? Finite(threshold, "threshold") : 0, Text(c, "parameter"));
                }
            }
        }
        return controller;
    }

    private static AnimationClip Clip(string name, IReadOnlyList<AnimationClip> clips, Dictionary<string, AnimationClip> slots)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }
        if (!slots.TryGetValue(name, out var slot))
        {
            slot = new AnimationClip(name, SlotLength, isLooping: true);
            slots[name] = slot;
        }
        return slot;
    }

    private static JsonElement[] Array(JsonElement element, string key, int max)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"an entry holding \"{key}\" is not a JSON object");
        }
        if (!element.TryGetProperty(key, out var list))
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > max)
        {
            throw Fail($"\"{key}\" is not a list of at most {max} entries");
        }
        return list.EnumerateArray().ToArray();
    }

    private static string Text(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value)
            || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 and <= 128 } text)
        {
            throw Fail($"\"{key}\" is missing or not a text of 1 to 128 characters");
        }
        return text;
    }

    private static T Enum<T>(JsonElement element, string key) where T : struct, Enum =>
        System.Enum.TryParse<T>(Text(element, key), ignoreCase: false, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw Fail($"\"{key}\" is none of {string.Join(", ", System.Enum.GetNames<T>())}");

    private static float Finite(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number) && Math.Abs(number) <= 1e6
            ? (float)number
            : throw Fail($"\"{key}\" is not a finite number");

    private static FormatException Fail(string problem) => new("The animator controller cannot be read: " + problem + ".");
}
